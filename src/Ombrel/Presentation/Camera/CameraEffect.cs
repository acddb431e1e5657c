using System.Collections;
using Engine;
using Engine.Rendering;
using Ombrel.Pattern;
using Ombrel.Utilities;

namespace Ombrel.Camera;

using Camera = Engine.Rendering.Camera;

/// <summary>
/// Timed camera effects, run as step routines on this service's hidden object so that they outlive scene loads:
/// the slow motion (field of view and time scale ramp together towards their targets, hold, and ramp back to
/// the values found when it began) and a picture of a camera's viewport written to a PNG file.
/// </summary>
public class CameraEffect : StandAloneSingleton<CameraEffect>
{
    private StepRoutine? _slowMotion;
    private StepRoutine? _takePicture;

    /// <summary>
    /// Starts the slow motion: over <paramref name="effectTime"/> the camera's field of view goes to
    /// <paramref name="fov"/> and the time scale to <paramref name="timeScale"/>; after a hold of
    /// <paramref name="restoreDelayTime"/> both go back over <paramref name="restoreTime"/>. All of it runs on
    /// scaled time. None (nothing started) without a camera or when the time scale is not exactly 1, which
    /// also refuses a slow motion under way and a paused game.
    /// </summary>
    public StepRoutine? SlowMotion(Camera? camera, float timeScale, float fov, float effectTime, float restoreDelayTime, float restoreTime)
    {
        if (!camera.IsAlive() || Time.timeScale != 1f) return null;
        StopRoutine(_slowMotion);
        _slowMotion = StartRoutine(SlowMotionImpl(camera!, timeScale, fov, effectTime, restoreDelayTime, restoreTime));
        return _slowMotion;
    }

    /// <summary>Writes the camera's viewport (in pixels) at the end of this frame to <paramref name="fileName"/> + ".png".
    /// None without a camera.</summary>
    public StepRoutine? TakePicture(Camera? camera, string fileName)
    {
        if (!camera.IsAlive()) return null;
        StopRoutine(_takePicture);
        _takePicture = StartRoutine(TakePictureImpl(camera!, fileName));
        return _takePicture;
    }

    /// <summary>One value moving from its start to its end along the Hermite ease.</summary>
    private sealed class Ramp
    {
        public float elapsed, duration, start, end;
        public bool done;

        public void Set(float from, float to, float seconds)
        {
            start = from;
            end = to;
            duration = seconds;
            elapsed = 0f;
            done = false;
        }

        /// <summary>Advances by <paramref name="dt"/> and gives the value now. A ramp reaches its end value
        /// exactly in the step in which its time runs out; a ramp of no length is done at once.</summary>
        public float Advance(float dt)
        {
            elapsed += dt;
            if (elapsed >= duration)
            {
                elapsed = duration;
                done = true;
                return end;
            }
            return MathTools.Hermite(start, end, elapsed / duration);
        }
    }

    private static IEnumerator SlowMotionImpl(Camera camera, float timeScale, float fov, float effectTime, float restoreDelayTime, float restoreTime)
    {
        var fovRamp = new Ramp();
        var scaleRamp = new Ramp();
        fovRamp.Set(camera.fieldOfView, fov, effectTime);
        scaleRamp.Set(Time.timeScale, timeScale, effectTime);
        float restoreFov = camera.fieldOfView;
        float restoreScale = Time.timeScale;
        bool restoring = false;
        yield return WaitForEndOfFrame.Instance;

        restoring = false;
        if (!RampStep(camera, fovRamp, scaleRamp)) yield break;
        yield return WaitForEndOfFrame.Instance;

        while (true)
        {
            if (fovRamp.done && scaleRamp.done && !restoring)
            {
                fovRamp.Set(fovRamp.end, restoreFov, restoreTime);
                scaleRamp.Set(scaleRamp.end, restoreScale, restoreTime);
                restoring = true;
                yield return new WaitForSeconds(restoreDelayTime);
            }
            if (!RampStep(camera, fovRamp, scaleRamp)) yield break;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>One step of both ramps; false when the effect is over.</summary>
    private static bool RampStep(Camera camera, Ramp fovRamp, Ramp scaleRamp)
    {
        // A paused game (time scale 0, set by someone else) holds the effect: writing a ramp value now would
        // undo the pause.
        if (Time.timeScale == 0f) return true;
        float dt = Time.deltaTime;
        if (!fovRamp.done)
        {
            float value = fovRamp.Advance(dt);
            // The camera may go with a scene load while the effect runs on: the time scale still finds its way
            // back, the field of view has nothing left to write to.
            if (camera.IsAlive()) camera.fieldOfView = value;
        }
        else if (scaleRamp.done) return false;
        if (!scaleRamp.done) Time.timeScale = scaleRamp.Advance(dt);
        return true;
    }

    private static IEnumerator TakePictureImpl(Camera camera, string fileName)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!camera.IsAlive()) yield break;
        Rect rect = camera.pixelRect;
        int width = (int)rect.width, height = (int)rect.height;
        if (width <= 0 || height <= 0)
        {
            Debug.LogWarning($"CameraEffect.TakePicture: the camera's viewport is empty ({width}x{height}); no picture written.");
            yield break;
        }
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, false);
        tex.ReadPixels(new Rect(rect.x, rect.y, width, height), 0, 0);
        tex.Apply();
        byte[] png = tex.EncodeToPNG();
        DestroyImmediate(tex);
        string path = fileName + ".png";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"CameraEffect.TakePicture: cannot write \"{path}\": {e.Message}");
        }
    }
}
