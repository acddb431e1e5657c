using Engine.Audio;

namespace Engine;

public static partial class Runtime
{
    /// <summary>Sources move on by the frame's real (unscaled) time; the backend mirrors them.</summary>
    static partial void UpdateAudio() => AudioSource.UpdateAll(Time.unscaledDeltaTime);

    static partial void ResetAudio()
    {
        AudioSource.ResetAll();
        AudioListener.ResetAll();
    }
}
