using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// Tween shortcuts on materials: a colour property ("_Color" unless named), only its alpha, or a float property.
/// The material is the target (<c>Tweens.Kill(material)</c>); a destroyed material kills its tweens.
/// A renderer's shared material is changed for everything that uses it; tween the renderer's own copy to change one object.
/// </summary>
public static class RenderTweens
{
    /// <summary>Tweens the material's main colour ("_Color").</summary>
    public static Tweener<Color> TweenColor(this Material material, Color endValue, float duration)
        => TweenColor(material, endValue, Shader.ColorId, duration, nameof(TweenColor));

    /// <summary>Tweens the colour property <paramref name="property"/> (for example "_TintColor").</summary>
    public static Tweener<Color> TweenColor(this Material material, Color endValue, string property, float duration)
        => TweenColor(material, endValue, Shader.PropertyToID(property ?? "_Color"), duration, nameof(TweenColor));

    /// <summary>Tweens the alpha of the main colour ("_Color"); the other channels are left as they are.</summary>
    public static Tweener<float> TweenFade(this Material material, float endValue, float duration)
        => TweenFade(material, endValue, Shader.ColorId, duration, nameof(TweenFade));

    /// <summary>Tweens the alpha of the colour property <paramref name="property"/>.</summary>
    public static Tweener<float> TweenFade(this Material material, float endValue, string property, float duration)
        => TweenFade(material, endValue, Shader.PropertyToID(property ?? "_Color"), duration, nameof(TweenFade));

    /// <summary>Tweens the float property <paramref name="property"/> (for example "_GrayFactor").</summary>
    public static Tweener<float> TweenFloat(this Material material, float endValue, string property, float duration)
    {
        int id = Shader.PropertyToID(property ?? "");
        return Tweens.For(material, () => material.GetFloat(id), v => material.SetFloat(id, v), endValue, duration, nameof(TweenFloat));
    }

    private static Tweener<Color> TweenColor(Material material, Color endValue, int id, float duration, string what)
        => Tweens.For(material, () => material.GetColor(id), c => material.SetColor(id, c), endValue, duration, what);

    private static Tweener<float> TweenFade(Material material, float endValue, int id, float duration, string what)
        => Tweens.AlphaFor(material, () => material.GetColor(id), c => material.SetColor(id, c), endValue, duration, what);
}
