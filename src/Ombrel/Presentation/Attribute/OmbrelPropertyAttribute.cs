namespace Ombrel.Attribute;

/// <summary>An inspector hint with one flag; nothing reads it at run time.</summary>
[System.AttributeUsage(System.AttributeTargets.All)]
public sealed class OmbrelPropertyAttribute : Engine.PropertyAttribute
{
    public OmbrelPropertyAttribute(int flag) => Flag = flag;

    public int Flag { get; set; }
}
