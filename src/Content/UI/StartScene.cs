using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.UI;

/// <summary>
/// The first scene: the game's global services (data registry, saved record, items, skills, scene loader) and the
/// user interface's root (its canvas, event system and UI root component listing the screens) on one object that
/// <see cref="Main"/> keeps across every scene load, and a camera that clears to ink behind the splash. The UI root
/// opens the splash when it starts; from there the screens lead on.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.04f, 0.04f, 1f);
        camGo.AddComponent<Engine.Audio.AudioListener>();
        Arena.StageCompanions.EnsureGlobalManagers(openSplash: true);
    }
}
