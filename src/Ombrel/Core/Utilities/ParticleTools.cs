using System.Collections;
using Engine;
using Engine.Rendering;
using Ombrel.Pattern;

namespace Ombrel.Utilities;

/// <summary>Starts particle systems at once or after a delay of game time, with a start rotation, and stops them.</summary>
public class ParticleTools : StandAloneSingleton<ParticleTools>
{
    /// <summary>
    /// Sets the system's start rotation to <paramref name="startRotationRadian"/> (radians), then activates its
    /// object and plays it with its child systems: at once for a delay of 0 (none returned), else after
    /// <paramref name="delay"/> seconds of game time through a routine whose handle is returned.
    /// </summary>
    public StepRoutine? Play(ParticleSystem? particleSystem, float startRotationRadian, float delay)
    {
        if (!particleSystem.IsAlive()) return null;
        particleSystem!.SetStartRotation(startRotationRadian);
        if (delay == 0f)
        {
            Start(particleSystem);
            return null;
        }
        return StartRoutine(PlayImpl(particleSystem, delay));
    }

    /// <summary>
    /// Stops the delayed play of <paramref name="playRoutine"/> when one is given, then stops the system's
    /// emission (with its child systems; particles already out live their lives) and deactivates its object
    /// when <paramref name="hide"/> is set.
    /// </summary>
    public void Stop(ParticleSystem? particleSystem, StepRoutine? playRoutine, bool hide)
    {
        if (!particleSystem.IsAlive()) return;
        StopRoutine(playRoutine);
        particleSystem!.Stop(true, ParticleStopBehavior.StopEmitting);
        if (hide) particleSystem.gameObject.SetActive(false);
    }

    private static void Start(ParticleSystem ps)
    {
        ps.gameObject.SetActive(true);
        ps.Play(true);
    }

    private static IEnumerator PlayImpl(ParticleSystem particleSystem, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (particleSystem.IsAlive()) Start(particleSystem);
    }
}
