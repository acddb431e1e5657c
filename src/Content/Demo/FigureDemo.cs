/*
 * Builds two animated figures from code-made clips and lets a driver move one of them round the
 * other. Build gives the walker its clips before adding the driver, which finds the Animation in
 * Start and plays clips by name, so the names in both places must match. Each frame, Update either
 * advances the walk through Place or runs a cut, never both.
 */
using System.Numerics;
using Content.Clips;
using Content.Figures;
using Engine;
using Engine.Animation;

namespace Content.Demo;

/// <summary>
/// The first scene's figures: the player walks a circle round a sword man in guard and every few seconds
/// turns to him and cuts, cross-fading from the walk into the slash and back.
/// </summary>
public static class FigureDemo
{
    public static void Build()
    {
        Figure opponent = HumanoidBuilder.Build(FigurePresets.SwordmanBlue);
        opponent.transform.localRotation = Quaternion.Euler(0f, 200f, 0f);
        var idle = opponent.gameObject.AddComponent<Engine.Animation.Animation>();
        idle.clip = MotionShapes.Idle("idleSword", 2.4f, Stance.Katana);

        Figure walker = HumanoidBuilder.Build(FigurePresets.Player);
        var anim = walker.gameObject.AddComponent<Engine.Animation.Animation>();
        // The driver's Start chooses the first clip, so nothing needs to play before it.
        anim.playAutomatically = false;
        anim.AddClip(MotionShapes.Walk("walkSword", 1.05f, Stance.Katana, stride: 0.9f));
        anim.AddClip(MotionShapes.Slash("attackX", 0.9f, 0.38f, SlashDirection.RightToLeft, Stance.Katana));
        anim.AddClip(MotionShapes.Slash("attackXX", 0.9f, 0.36f, SlashDirection.Diagonal, Stance.Katana));
        walker.gameObject.AddComponent<FigureDemoDriver>();
    }
}

/// <summary>Walks its figure round a circle and cuts towards the centre every few seconds.</summary>
public sealed class FigureDemoDriver : Behaviour
{
    public Vector3 centre = Vector3.Zero;
    public float radius = 2.6f;
    public float walkSpeed = 0.95f;
    public float slashEvery = 3.2f;
    public string walkClip = "walkSword";
    /// <summary>
    /// Cuts are taken in turn; the array must not be empty, as its length is the divisor in Update.
    /// </summary>
    public string[] slashClips = ["attackX", "attackXX"];

    private Engine.Animation.Animation? _anim;
    private float _angle = 2.3f;
    private float _nextSlash;
    private int _slashIndex;
    private string? _slashing;

    public override void Start()
    {
        _anim = GetComponent<Engine.Animation.Animation>();
        _anim?.Play(walkClip);
        // Half the usual wait, so the first cut comes after 1.6 s.
        _nextSlash = Time.time + slashEvery * 0.5f;
        Place(0f);
    }

    public override void Update()
    {
        if (_anim is null) return;
        if (_slashing is null && Time.time >= _nextSlash)
        {
            _slashing = slashClips[_slashIndex++ % slashClips.Length];
            _anim.CrossFade(_slashing, 0.15f, Engine.Animation.PlayMode.StopAll);
        }
        if (_slashing is not null)
        {
            Vector3 toCentre = centre - transform.position;
            toCentre.Y = 0f;
            // LookRotation needs a direction, and there is none when the figure stands on the
            // centre.
            if (toCentre.LengthSquared() > 1e-4f)
                transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(toCentre), 540f * Time.deltaTime);
            AnimationState? s = _anim[_slashing];
            // Ends the cut 0.25 s early so the fade back overlaps its tail: a 0.9 s clip is left
            // at 0.65 s. A missing or stopped clip also ends it, so the figure can't get stuck
            // here.
            if (s is null || !_anim.IsPlaying(_slashing) || s.time >= s.length - 0.25f)
            {
                _anim.CrossFade(walkClip, 0.25f, Engine.Animation.PlayMode.StopAll);
                _slashing = null;
                _nextSlash = Time.time + slashEvery;
            }
            // Skipping Place keeps the angle, so the walk resumes from the same spot.
            return;
        }
        Place(Time.deltaTime);
    }

    private void Place(float dt)
    {
        // Dividing by the radius turns metres per second into radians: 0.95 / 2.6 is about 0.37
        // rad/s, a lap in roughly 17 s.
        _angle += walkSpeed / radius * dt;
        var along = new Vector3(-MathF.Sin(_angle), 0f, MathF.Cos(_angle));
        transform.position = centre + new Vector3(MathF.Cos(_angle), 0f, MathF.Sin(_angle)) * radius;
        Quaternion target = Quaternion.LookRotation(along);
        // Zero dt, as from Start, snaps to the heading; otherwise the quarter turn back from a cut
        // takes about 0.25 s.
        transform.rotation = dt <= 0f ? target : Quaternion.RotateTowards(transform.rotation, target, 360f * dt);
    }
}
