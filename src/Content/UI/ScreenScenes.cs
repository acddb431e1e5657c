using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.UI;

/// <summary>
/// The scenes behind the screens: "MainMenu" and "SelectStage", each the castle courtyard at dusk seen by a camera
/// that slowly circles it, behind the menu's backdrop and the unrolling scroll. The screens themselves live on the
/// UI root that the first scene carries across loads.
/// </summary>
public static class ScreenScenes
{
    public const string MainMenu = "MainMenu";
    public const string SelectStage = "SelectStage";

    public static void Register()
    {
        SceneManager.Register(MainMenu, _ => Backdrop(0f));
        SceneManager.Register(SelectStage, _ => Backdrop(2.2f));
    }

    private static void Backdrop(float startAngle)
    {
        ArenaBuilder.BuildCourtyard();
        ArenaBuilder.SetupDusk();
        Camera camera = ArenaBuilder.CreateMainCamera(new Vector3(0f, 6f, -14f), new Vector3(0f, 1.5f, 0f), 50f);
        camera.gameObject.AddComponent<Engine.Audio.AudioListener>();
        Orbit orbit = camera.gameObject.AddComponent<Orbit>();
        orbit.angle = startAngle;
    }
}

/// <summary>Circles the camera slowly around the courtyard's centre, looking at it, on unscaled time.</summary>
public sealed class Orbit : Behaviour
{
    public float angle;
    public float radius = 14f, height = 6f, speed = 0.05f;

    public override void Update()
    {
        angle += speed * Time.unscaledDeltaTime;
        transform.position = new Vector3(MathF.Sin(angle) * radius, height, -MathF.Cos(angle) * radius);
        transform.LookAt(new Vector3(0f, 1.5f, 0f));
    }
}
