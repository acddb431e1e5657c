namespace Engine;

/// <summary>A size rule that a GUILayout control or group passes to automatic layout (see the factories on <see cref="GUILayout"/>).</summary>
public readonly struct GUILayoutOption
{
    internal enum Kind : byte { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind kind;
    internal readonly float value;

    internal GUILayoutOption(Kind kind, float value)
    {
        this.kind = kind;
        this.value = value;
    }

    public override string ToString() => $"{kind} {value}";
}
