using Engine.Rendering;

namespace Engine;

public static partial class Runtime
{
    /// <summary>Particles age and emit, trails gain and lose points, and every effect rebuilds its camera-facing mesh.</summary>
    static partial void UpdateEffects()
    {
        ParticleSystem.StepAll();
        Camera? cam = Camera.main;
        System.Numerics.Vector3 camPos = cam is not null ? cam.transform.position : new System.Numerics.Vector3(0f, 8f, -6.4f);
        ParticleSystem.BuildAllMeshes();
        TrailRenderer.StepAll(camPos);
        LineRenderer.StepAll(camPos);
    }

    internal static void ResetEffects()
    {
        ParticleSystem.ResetLive();
        TrailRenderer.ResetLive();
        LineRenderer.ResetLive();
    }
}
