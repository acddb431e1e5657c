namespace Engine;

/// <summary>
/// Marks a non-public instance field as saved data: <see cref="Engine.Persistence.JsonUtility"/> writes and reads it
/// by name as it does public fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
