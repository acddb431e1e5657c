/*
 * Drives ParticleTools through a parent effect with one child, both silent and inactive at the
 * start of each test. Play either starts the pair at once and returns null, or returns a
 * StepRoutine that starts it after a delay; Stop takes that handle to call off a start still
 * waiting. Frames moves time on by steps of Dt between the calls.
 */
using Engine;
using Engine.Rendering;
using Ombrel.Utilities;

namespace Ombrel.Tests.Tools;

public class ParticleToolsTests : EngineTest
{
    private const float Dt = 0.1f;
    private static ParticleTools Tools => ParticleTools.Instance;
    private readonly ParticleSystem _ps, _child;

    public ParticleToolsTests()
    {
        _ps = Effect("slash", null);
        _child = Effect("sparks", _ps.transform);
        // Switched off only after the child has joined, so both are inactive in the scene and Play
        // has to activate the parent for the child to run.
        _ps.gameObject.SetActive(false);
        Frames(1, Dt);
    }

    private static ParticleSystem Effect(string name, Transform? parent)
    {
        var go = new GameObject(name);
        // Inactive while it is set up, so that playOnAwake is already false when the system wakes.
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // With 50 particles a second and a life of 5 s, half a second of play leaves particles
        // that are still alive after the stop.
        ps.rateOverTime = 50f;
        ps.startLifetime = 5f;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Play_without_delay_plays_it_and_its_children_in_the_same_frame()
    {
        Assert.Null(Tools.Play(_ps, 1.25f, 0f));
        Assert.True(_ps.gameObject.activeSelf);
        Assert.True(_ps.isPlaying);
        Assert.True(_child.isPlaying);
        Assert.Equal(1.25f, _ps.startRotation.constant);
    }

    [Fact]
    public void Delayed_play_starts_after_its_delay_of_game_time()
    {
        StepRoutine? h = Tools.Play(_ps, 0.5f, 0.3f);
        Assert.NotNull(h);
        // The rotation is written at once, though the object stays inactive until the delay is
        // over.
        Assert.Equal(0.5f, _ps.startRotation.constant);
        Assert.False(_ps.gameObject.activeSelf);
        // Two frames make 0.2 s, short of the delay of 0.3; two more make 0.4, past it by a full
        // frame, so rounding in the sum cannot decide the result.
        Frames(2, Dt);
        Assert.False(_ps.isPlaying);
        Frames(2, Dt);
        Assert.True(_ps.gameObject.activeSelf);
        Assert.True(_ps.isPlaying);
        Assert.False(h!.IsRunning);
    }

    [Fact]
    public void Stop_with_the_handle_before_the_delay_keeps_the_system_from_starting()
    {
        StepRoutine? h = Tools.Play(_ps, 0f, 0.3f);
        Frames(1, Dt);
        Tools.Stop(_ps, h, false);
        // Ten frames last a second, far beyond the delay, so a start that was only postponed would
        // show.
        Frames(10, Dt);
        Assert.False(_ps.isPlaying);
        Assert.False(_ps.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_ends_the_emission_and_hides_when_asked(bool hide)
    {
        Tools.Play(_ps, 0f, 0f);
        Frames(5, Dt);
        Assert.True(_child.particleCount > 0);
        Tools.Stop(_ps, null, hide);
        Assert.False(_ps.isEmitting);
        Assert.False(_child.isEmitting);
        Assert.Equal(!hide, _ps.gameObject.activeSelf);
        // particles already out live their lives
        if (!hide) Assert.True(_child.particleCount > 0);
    }

    [Fact]
    public void Missing_system_starts_nothing()
    {
        Assert.Null(Tools.Play(null, 0f, 0f));
        Assert.Null(Tools.Play(null, 0f, 1f));
        Tools.Stop(null, null, true);
        // The reference to a destroyed system is not null in C#, yet Play must treat it as missing
        // and return no handle.
        EngineObject.DestroyImmediate(_child.gameObject);
        Assert.Null(Tools.Play(_child, 0f, 1f));
    }
}
