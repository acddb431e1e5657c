using Engine.Rendering;

namespace Engine;

public static partial class Runtime
{
    /// <summary>Forgets cameras, lights, renderers, debug lines and scene-wide look (a fresh runtime).
    /// Shaders, the shared primitive meshes and the backend's hooks stay.</summary>
    static partial void ResetRendering()
    {
        Camera.ResetAll();
        Light.ResetAll();
        Renderer.ResetAll();
        DebugDraw.Clear();
        RenderSettings.Reset();
        RenderTexture.active = null;
        ResetEffects();
    }

    /// <summary>Drops destroyed cameras, lights and renderers from their registries, so that nothing a destroyed
    /// object held stays reachable through them.</summary>
    static partial void PruneRegistries()
    {
        Camera.PruneDestroyed();
        Light.PruneDestroyed();
        Renderer.PruneDestroyed();
    }
}
