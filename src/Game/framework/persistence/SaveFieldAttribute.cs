namespace Brevan.Tools;

/// <summary>
/// Stores a non-public instance field with the record. Public instance fields are stored without it;
/// mark a public field <see cref="NonSerializedAttribute"/> to leave it out.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SaveFieldAttribute : Attribute
{
}
