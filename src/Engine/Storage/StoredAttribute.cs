namespace Volkari.Engine.Storage;

/// <summary>
/// Marks a non-public field, or an auto-property's backing field, as part of a record's stored form.
/// Public instance fields are stored without it (leave one out with <see cref="NotStoredAttribute"/>).
/// An auto-property marked with it is stored under its backing field's name, "&lt;Name&gt;k__BackingField".
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class StoredAttribute : Attribute
{
}

/// <summary>Leaves a public field out of a record's stored form.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class NotStoredAttribute : Attribute
{
}
