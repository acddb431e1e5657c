namespace Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: spatial sources are heard from its position and
/// orientation (roll-off by distance, pan by side). One per scene; when several are enabled, the first
/// enabled one hears. With none, every source sounds flat (no roll-off, no spatial pan).
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Enabled = new();
    private static float _volume = 1f;

    /// <summary>Master volume 0..1 over every source.</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value))
            {
                Debug.LogError("AudioListener.volume must be a finite number, not " + value);
                return;
            }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Holds every source (except those that ignore the listener's pause) where it is; they report playing still.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener that hears, or null.</summary>
    public static AudioListener? current
    {
        get
        {
            for (int i = 0; i < Enabled.Count; i++)
                if (Enabled[i].IsAlive()) return Enabled[i];
            return null;
        }
    }

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    public override void OnDisable() => Enabled.Remove(this);

    internal static void ResetAll()
    {
        Enabled.Clear();
        _volume = 1f;
        pause = false;
    }
}
