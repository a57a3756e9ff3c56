namespace FiniteStateMachine;

/// <summary>
/// A named state with three optional actions. Owners create their states and assign the actions;
/// the machine only refers to them.
/// </summary>
public class State
{
    /// <summary>Run when the state becomes current.</summary>
    public Action? Enter;

    /// <summary>Run by <see cref="StateMachine.Update"/> while the state is current.</summary>
    public Action? Execute;

    /// <summary>Run when a change leaves the state.</summary>
    public Action? Exit;

    public State()
        : this("")
    {
    }

    public State(string name)
    {
        Name = name ?? "";
    }

    /// <summary>Used only for the text form; owners name a state after the field that holds it.</summary>
    public string Name { get; }

    public override string ToString() => "State Name: " + Name;
}
