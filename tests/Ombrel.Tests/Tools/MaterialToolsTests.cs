/*
 * Checks fades of a material colour's alpha, the switching of an object that goes with them, and
 * the callback at their end. Two renderers share one material, so a fade that wrote to the shared
 * one would show on the neighbour. Alphas collects the alpha frame by frame, starting with the
 * step taken inside the call itself. When a fade takes time, its last alpha and its end fall in
 * separate frames: the object is switched and Finished called one frame after the alpha has
 * arrived.
 */
using Engine;
using Engine.Rendering;
using Ombrel.Utilities;

namespace Ombrel.Tests.Tools;

using Mesh = Engine.Rendering.Mesh;

public class MaterialToolsTests : EngineTest
{
    private const float Dt = 0.25f;
    private static MaterialTools Tools => MaterialTools.Instance;
    /// <summary>
    /// The alpha of 0.5 differs from both ends of a fade, so a fade that started from the current
    /// alpha instead of 0 or 1 would be noticed.
    /// </summary>
    private static readonly Color Main = new(0.2f, 0.4f, 0.6f, 0.5f);
    private readonly Material _shared = new(Shader.Find("Particles/Alpha Blended")) { color = Main };
    private readonly MeshRenderer _renderer, _neighbour;
    private int _finished;

    public MaterialToolsTests()
    {
        _renderer = Body("body");
        _neighbour = Body("neighbour");
        Frames(1, Dt);
    }

    private MeshRenderer Body(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = _shared;
        return r;
    }

    private void Finished() => _finished++;

    /// <summary>The alpha written into the property after each of the next frames (the first entry is the call's own step).</summary>
    private List<float> Alphas(string prop, int frames)
    {
        var list = new List<float> { _renderer.material!.GetColor(prop).a };
        for (int i = 0; i < frames; i++)
        {
            Frames(1, Dt);
            list.Add(_renderer.material!.GetColor(prop).a);
        }
        return list;
    }

    [Fact]
    public void FadeOut_activates_at_once_starts_from_one_and_ends_inactive_on_the_renderers_own_copy()
    {
        GameObject go = _renderer.gameObject;
        go.SetActive(false);
        StepRoutine? h = Tools.FadeOut(_renderer, "_Color", 1f, go, true, Finished);
        Assert.NotNull(h);
        Assert.True(go.activeSelf);
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f], Alphas("_Color", 3));
        Assert.True(go.activeSelf);
        Assert.Equal(0, _finished);
        Frames(1, Dt);
        Assert.False(go.activeSelf);
        Assert.Equal(1, _finished);
        Assert.False(h!.IsRunning);

        // Only the alpha has changed; red, green and blue keep the main colour.
        Color own = _renderer.material!.color;
        Assert.Equal((0.2f, 0.4f, 0.6f, 0f), (own.r, own.g, own.b, own.a));
        Assert.True(_renderer.HasOwnMaterial());
        Assert.Equal(Main, _shared.color);
        Assert.Equal(Main, _neighbour.sharedMaterial!.color);
    }

    /// <summary>
    /// With no time to spread over, the fade goes to 0, switches the object if asked and calls back
    /// before FadeOut returns; no frame is run here.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void FadeOut_of_zero_seconds_ends_in_its_first_step(bool setActiveFalse, bool activeAfter)
    {
        GameObject go = _renderer.gameObject;
        Tools.FadeOut(_renderer, "_Color", 0f, go, setActiveFalse, Finished);
        Assert.Equal(0f, _renderer.material!.color.a);
        Assert.Equal(activeAfter, go.activeSelf);
        Assert.Equal(1, _finished);
    }

    /// <summary>
    /// The object is inactive while the fade runs, so the routine can't depend on it being active.
    /// Steps of 0.25 / 0.5 give 0.5 and 1, and the object comes on a frame later.
    /// </summary>
    [Fact]
    public void FadeIn_activates_only_when_the_alpha_has_reached_one()
    {
        GameObject go = _renderer.gameObject;
        go.SetActive(false);
        Tools.FadeIn(_renderer, "_Color", 0.5f, go, true, Finished);
        Assert.False(go.activeSelf);
        Assert.Equal([0.5f, 1f], Alphas("_Color", 1));
        Assert.False(go.activeSelf);
        Frames(1, Dt);
        Assert.True(go.activeSelf);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void Fade_of_another_property_takes_its_colour_from_the_main_colour()
    {
        // This red is overwritten: the fade takes red, green and blue from the main colour and
        // writes them with its own alpha to _TintColor, leaving the main colour's alpha of 0.5
        // alone.
        _renderer.material!.SetColor("_TintColor", new Color(1f, 0f, 0f, 1f));
        Tools.FadeIn(_renderer, "_TintColor", 1f, _renderer.gameObject, false, null);
        Frames(4, Dt);
        Color tint = _renderer.material!.GetColor("_TintColor");
        Assert.Equal((0.2f, 0.4f, 0.6f, 1f), (tint.r, tint.g, tint.b, tint.a));
        Assert.Equal(Main, _renderer.material!.color);
    }

    [Fact]
    public void Fades_with_a_missing_renderer_or_object_start_nothing()
    {
        GameObject go = _renderer.gameObject;
        go.SetActive(false);
        Assert.Null(Tools.FadeOut(null, "_Color", 1f, go, true, Finished));
        Assert.Null(Tools.FadeIn(null, "_Color", 1f, go, true, Finished));
        Assert.Null(Tools.FadeOut(_renderer, "_Color", 1f, null, true, Finished));
        Assert.Null(Tools.FadeIn(_renderer, "_Color", 1f, null, true, Finished));
        EngineObject.DestroyImmediate(_neighbour);
        Assert.Null(Tools.FadeOut(_neighbour, "_Color", 1f, go, true, Finished));
        // Six frames are 1.5 seconds, longer than the 1-second fades would have taken.
        Frames(6, Dt);
        Assert.False(go.activeSelf);
        Assert.Equal(0, _finished);
        // Nothing in this test reads _renderer.material, so an own copy could only come from the
        // refused calls.
        Assert.False(_renderer.HasOwnMaterial());
    }

    /// <summary>
    /// The renderer goes after the first step, which the call has already taken. The routine must
    /// then end by itself, without the callback and without a logged error.
    /// </summary>
    [Fact]
    public void Fade_runs_on_the_service_across_the_loss_of_its_renderer()
    {
        StepRoutine? h = Tools.FadeOut(_renderer, "_Color", 1f, _renderer.gameObject, true, Finished);
        EngineObject.DestroyImmediate(_renderer.gameObject);
        Frames(6, Dt);
        Assert.False(h!.IsRunning);
        Assert.Equal(0, _finished);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
