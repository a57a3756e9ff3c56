namespace Volkari.Engine.Injection;

/// <summary>
/// Marks what the container fills in: a field or a property (any visibility, set once per injection),
/// a method (any visibility, every parameter resolved), or the constructor to use when a type has several.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor,
    AllowMultiple = false, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
}
