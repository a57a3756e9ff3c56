namespace Volkari.Engine.Injection;

/// <summary>A registration that cannot be satisfied: a missing registration, a dependency cycle, or a type the container cannot build.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message)
        : base(message)
    {
    }
}
