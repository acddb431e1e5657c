using System.Collections;
using Engine;
using Engine.Rendering;
using Ombrel.Pattern;

namespace Ombrel.Utilities;

/// <summary>
/// Fades the alpha of a colour property of a renderer's own material (the renderer copies its shared
/// material on first access, so other renderers are left alone), once per frame on scaled game time. The
/// fades run on this service's hidden object, so they outlive scene loads; each ends quietly if its renderer
/// is destroyed on the way.
/// </summary>
public class MaterialTools : StandAloneSingleton<MaterialTools>
{
    /// <summary>
    /// Activates <paramref name="go"/> at once and fades the property from alpha 1 down to 0 over
    /// <paramref name="fadeInTime"/> seconds (red, green and blue from the material's main colour); at the end
    /// deactivates <paramref name="go"/> when <paramref name="setActiveFalse"/> is set and calls
    /// <paramref name="onFinished"/>. None and nothing started when the renderer or object is missing.
    /// </summary>
    public StepRoutine? FadeOut(Renderer? renderer, string shaderColorProp, float fadeInTime, GameObject? go, bool setActiveFalse, Action? onFinished)
    {
        Material? material = OwnMaterial(renderer, go, shaderColorProp, nameof(FadeOut));
        if (material is null) return null;
        go!.SetActive(true);
        return StartRoutine(FadeOutImpl(renderer!, material, shaderColorProp, fadeInTime, go, setActiveFalse, onFinished));
    }

    /// <summary>
    /// Fades the property from alpha 0 up to 1 over <paramref name="fadeInTime"/> seconds; at the end activates
    /// <paramref name="go"/> when <paramref name="setActiveTrue"/> is set and calls <paramref name="onFinished"/>.
    /// <paramref name="go"/> is not touched before then. None and nothing started when the renderer or object is missing.
    /// </summary>
    public StepRoutine? FadeIn(Renderer? renderer, string colorPropName, float fadeInTime, GameObject? go, bool setActiveTrue, Action? onFinished)
    {
        Material? material = OwnMaterial(renderer, go, colorPropName, nameof(FadeIn));
        if (material is null) return null;
        return StartRoutine(FadeInImpl(renderer!, material, colorPropName, fadeInTime, go!, setActiveTrue, onFinished));
    }

    /// <summary>The renderer's own material, or null (a renderer without material or a missing property name is logged).</summary>
    private static Material? OwnMaterial(Renderer? renderer, GameObject? go, string? prop, string caller)
    {
        if (!renderer.IsAlive() || !go.IsAlive()) return null;
        if (string.IsNullOrEmpty(prop))
        {
            Debug.LogWarning($"MaterialTools.{caller}: no colour property is named; nothing is faded.", renderer);
            return null;
        }
        Material? material = renderer!.material;
        if (material is null) Debug.LogWarning($"MaterialTools.{caller}: renderer '{renderer.name}' has no material; nothing is faded.", renderer);
        return material;
    }

    private static IEnumerator FadeOutImpl(Renderer renderer, Material material, string prop, float fadeInTime, GameObject go, bool setActiveFalse, Action? onFinished)
        => FadeImpl(renderer, material, prop, fadeInTime, fadeIn: false, go, setActiveFalse, onFinished);

    private static IEnumerator FadeInImpl(Renderer renderer, Material material, string prop, float fadeInTime, GameObject go, bool setActiveTrue, Action? onFinished)
        => FadeImpl(renderer, material, prop, fadeInTime, fadeIn: true, go, setActiveTrue, onFinished);

    /// <summary>
    /// The main colour's red, green and blue with the alpha running from 1 to 0 (a fade-out) or from 0 to 1 (a
    /// fade-in, whose starting colour is written at once), one step per frame; then the end alpha, the object
    /// switched off (fade-out) or on (fade-in) when asked, and the callback.
    /// </summary>
    private static IEnumerator FadeImpl(Renderer renderer, Material material, string prop, float seconds, bool fadeIn, GameObject go, bool setActive, Action? onFinished)
    {
        float target = fadeIn ? 1f : 0f;
        Color c = material.color;
        c.a = 1f - target;
        if (fadeIn) material.SetColor(prop, c);
        while (seconds > 0f && c.a != target)
        {
            c.a = Mathf.MoveTowards(c.a, target, Time.deltaTime / seconds);
            material.SetColor(prop, c);
            yield return WaitForEndOfFrame.Instance;
            if (!renderer.IsAlive()) yield break;
        }
        c.a = target;
        material.SetColor(prop, c);
        if (setActive && go.IsAlive()) go.SetActive(fadeIn);
        onFinished?.Invoke();
    }
}
