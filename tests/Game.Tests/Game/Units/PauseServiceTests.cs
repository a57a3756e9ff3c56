/*
 * Checks the pause registry with recording units instead of a running engine. All units write to
 * one shared list, so it shows the order of calls across them: registration order, with a unit
 * added twice called twice. The service passes on each call without remembering that it is paused.
 */
using Volkari.Game.Infrastructure;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game.Units;

public class PauseServiceTests
{
    private sealed class Unit(string name, List<string> calls) : IPause
    {
        public void Pause() => calls.Add($"{name}.Pause");

        public void Resume() => calls.Add($"{name}.Resume");
    }

    [Fact]
    public void The_registry_keeps_no_flag_takes_duplicates_and_removes_one_entry_at_a_time()
    {
        var calls = new List<string>();
        var a = new Unit("a", calls);
        var b = new Unit("b", calls);
        var late = new Unit("late", calls);
        var service = new PauseService();
        service.Add(a);
        service.Add(b);
        service.Add(a);

        service.Pause();
        service.Add(late); // joins while the others are paused: not paused itself, but the next resume reaches it
        service.Resume();
        Assert.Equal(["a.Pause", "b.Pause", "a.Pause", "a.Resume", "b.Resume", "a.Resume", "late.Resume"], calls);

        calls.Clear();
        // Takes out the first entry of a only: a, b, a, late becomes b, a, late.
        service.Remove(a);
        service.Remove(new Unit("stranger", calls)); // not registered: nothing happens
        service.Pause();
        Assert.Equal(["b.Pause", "a.Pause", "late.Pause"], calls);

        calls.Clear();
        service.Clear();
        service.Pause();
        service.Resume();
        Assert.Empty(calls);
    }
}
