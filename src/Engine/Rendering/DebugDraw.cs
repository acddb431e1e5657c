using System.Numerics;

namespace Engine.Rendering;

/// <summary>A debug line in world space.</summary>
public readonly record struct DebugLine(Vector3 start, Vector3 end, Color color, bool depthTest);

/// <summary>
/// Debug lines kept as data for the renderer. A line with no duration shows once, in the next frame drawn
/// (lines left over from more than a frame ago are dropped); one with a duration shows until that many
/// scaled seconds have passed.
/// </summary>
public static class DebugDraw
{
    private struct Entry
    {
        public DebugLine line;
        public float expires;
        public int frame;
        public bool timed;
    }

    private static readonly List<Entry> Entries = new();

    /// <summary>Most lines kept; older ones make room for new ones.</summary>
    public const int Capacity = 8192;

    public static int count => Entries.Count;

    public static void Line(Vector3 start, Vector3 end) => Line(start, end, Color.white, 0f, true);
    public static void Line(Vector3 start, Vector3 end, Color color) => Line(start, end, color, 0f, true);
    public static void Line(Vector3 start, Vector3 end, Color color, float duration) => Line(start, end, color, duration, true);

    public static void Line(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
        if (!IsFinite(start) || !IsFinite(end)) return;
        if (Entries.Count >= Capacity) MakeRoom();
        bool timed = duration > 0f && float.IsFinite(duration);
        Entries.Add(new Entry
        {
            line = new DebugLine(start, end, color, depthTest),
            expires = timed ? Time.time + duration : Time.time,
            frame = Time.frameCount,
            timed = timed,
        });
    }

    public static void Ray(Vector3 start, Vector3 direction) => Line(start, start + direction, Color.white, 0f, true);
    public static void Ray(Vector3 start, Vector3 direction, Color color) => Line(start, start + direction, color, 0f, true);
    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration, bool depthTest = true) =>
        Line(start, start + direction, color, duration, depthTest);

    /// <summary>A wire sphere drawn as three circles.</summary>
    public static void WireSphere(Vector3 center, float radius, Color color, float duration = 0f, int segments = 16)
    {
        segments = Math.Clamp(segments, 4, 64);
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            for (int i = 0; i <= segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                float c = MathF.Cos(a) * radius, s = MathF.Sin(a) * radius;
                Vector3 p = center + axis switch { 0 => new Vector3(c, s, 0f), 1 => new Vector3(c, 0f, s), _ => new Vector3(0f, c, s) };
                if (i > 0) Line(prev, p, color, duration, true);
                prev = p;
            }
        }
    }

    /// <summary>A wire box of <paramref name="size"/> round <paramref name="center"/>, axis-aligned: its twelve edges.</summary>
    public static void WireCube(Vector3 center, Vector3 size, Color color, float duration = 0f)
    {
        Vector3 h = size * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            // the four edges along each axis, at the corners of the other two
            float a = (i & 1) == 0 ? -1f : 1f, b = (i & 2) == 0 ? -1f : 1f;
            Line(center + new Vector3(-h.X, a * h.Y, b * h.Z), center + new Vector3(h.X, a * h.Y, b * h.Z), color, duration, true);
            Line(center + new Vector3(a * h.X, -h.Y, b * h.Z), center + new Vector3(a * h.X, h.Y, b * h.Z), color, duration, true);
            Line(center + new Vector3(a * h.X, b * h.Y, -h.Z), center + new Vector3(a * h.X, b * h.Y, h.Z), color, duration, true);
        }
    }

    /// <summary>Copies the lines to draw now into <paramref name="into"/> (the renderer's list, reused) and drops
    /// the lines that have had their turn: expired timed lines and untimed lines once handed out.</summary>
    public static void CollectLive(List<DebugLine> into)
    {
        into.Clear();
        float now = Time.time;
        int frame = Time.frameCount;
        int w = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            Entry e = Entries[i];
            if (e.timed)
            {
                if (now > e.expires) continue;
                Entries[w++] = e;
                into.Add(e.line);
            }
            else if (e.frame >= frame - 1)
            {
                into.Add(e.line);
            }
        }
        Entries.RemoveRange(w, Entries.Count - w);
    }

    public static void Clear() => Entries.Clear();

    /// <summary>
    /// Full (no renderer collects the lines in headless runs): drops the lines that had their turn, then, if still
    /// full, the oldest quarter, in one pass each, so that drawing many lines a frame stays cheap.
    /// </summary>
    private static void MakeRoom()
    {
        float now = Time.time;
        int frame = Time.frameCount;
        int w = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            Entry e = Entries[i];
            if (e.timed ? now <= e.expires : e.frame >= frame - 1) Entries[w++] = e;
        }
        Entries.RemoveRange(w, Entries.Count - w);
        if (Entries.Count >= Capacity) Entries.RemoveRange(0, Capacity / 4);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
