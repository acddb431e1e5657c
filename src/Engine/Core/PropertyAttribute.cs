namespace Engine;

/// <summary>
/// Base of the attributes that tell an inspector how to show a field. Nothing reads them at run time; the
/// derived attributes carry editor hints only.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class PropertyAttribute : Attribute
{
    /// <summary>Order among several drawer attributes on one field.</summary>
    public int order { get; set; }
}
