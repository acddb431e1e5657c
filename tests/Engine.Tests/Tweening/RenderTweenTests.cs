/*
 * Checks tweens on materials, alone and joined with a transform tween in a sequence. Frames
 * advances the clock in steps of 0.25 s, which floats hold exactly, so the running times add up
 * without drift.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class RenderTweenTests : EngineTest
{
    [Fact]
    public void A_splash_scales_in_while_its_material_fades_in_then_waits()
    {
        var stamp = new GameObject("stamp").transform;
        var material = new Material((Shader?)null) { color = new Color(1f, 0.5f, 0.25f, 0.8f) };
        bool done = false;
        Tweens.Sequence()
            .Append(stamp.TweenScale(new Vector3(3f, 3f, 1f), 3f).From().SetEase(Ease.Linear))
            .Join(material.TweenFade(0f, 3f).From().SetEase(Ease.Linear))
            .AppendInterval(2f)
            .OnComplete(() => done = true);
        // From makes the given value the start and the current value the end, and the start shows
        // at once, before a frame has run.
        Assert.Equal(0f, material.color.a);

        Frames(6, 0.25f);
        // 1.5 s is half of the 3 s tween: the scale is halfway from 3 to 1, and alpha halfway from
        // 0 to 0.8. Green stays at 0.5, since a fade touches only alpha.
        Assert.Equal(2f, stamp.localScale.X, 4);
        Assert.Equal(0.4f, material.color.a, 4);
        Assert.Equal(0.5f, material.color.g, 4);
        Frames(6, 0.25f);
        Assert.Equal(0.8f, material.color.a, 4);
        Frames(7, 0.25f);
        // 19 frames make 4.75 s; the sequence lasts 3 + 2 = 5 s and ends on the twentieth.
        Assert.False(done);
        Frames(1, 0.25f);
        Assert.True(done);
    }

    [Fact]
    public void Named_colour_and_float_properties_and_a_destroyed_material()
    {
        var material = new Material((Shader?)null);
        material.TweenColor(Color.red, "_TintColor", 1f);
        material.TweenFloat(1f, "_GrayFactor", 1f).SetEase(Ease.Linear);
        Frames(2, 0.25f);
        Assert.Equal(0.5f, material.GetFloat("_GrayFactor"), 4);
        Frames(2, 0.25f);
        Assert.Equal(Color.red, material.GetColor("_TintColor"));

        material.TweenColor(Color.blue, 1f);
        // Destroyed while its tween is still running: the next frame must drop the tween without
        // logging an error.
        EngineObject.DestroyImmediate(material);
        Frames(1, 0.25f);
        Assert.Equal(0, Tweens.TotalActive);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
