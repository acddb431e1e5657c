using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Extend;
using Ombrel.Utilities;

/// <summary>
/// A severed-body piece: it takes the dead fighter's place, plays its fall and its sound once, stays for
/// 10 seconds, fades out over 3 and goes back to its pool. Its parts fall a body's length from where the fighter
/// stood, so before the fall starts the piece is fitted among the solid scenery: every corner of its parts, all
/// through the fall, must stay out of walls and props. It falls as it stands when it fits; otherwise it is turned
/// to fall sideways or the other way, and drawn in from the solids along the floor, whichever moves it least.
/// </summary>
public class ChoppedBody : Behaviour
{
    /// <summary>Seconds a shown piece stays before it fades (after a first tenth of a second).</summary>
    public const float StayTime = 10f;
    /// <summary>Seconds of the fade.</summary>
    public const float DisappearTime = 3f;

    /// <summary>Used while fading; its "_Color" carries the alpha.</summary>
    public Material? transparentMaterial;
    /// <summary>The piece's normal look.</summary>
    public Material? diffuseMaterial;
    public AgentType agentType;
    public ChoppedBodyType1 choppedBodyType;

    private Transform _trans = null!;
    private Animation? _anims;
    private AudioSource? _audio;
    private SkinnedMeshRenderer? _renderer;
    private GameObject _ancestor = null!;

    /// <summary>Poses of the fall tried when the piece is fitted, from the start to the end of its clip.</summary>
    public const int FallSamples = 9;
    /// <summary>Turns about the up axis tried when the piece is fitted, in degrees, in order of preference.</summary>
    public static readonly float[] FitTurns = [0f, 90f, -90f, 180f];
    /// <summary>Metres of move that a quarter turn is worth when the fits are compared.</summary>
    public const float TurnCost = 0.35f;

    /// <summary>What a piece has learnt of its fall, by the mesh of its first part (every instance of a template falls alike).</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Fall> Learnt = new();

    private sealed record Fall(Vector3[] corners, float reach);
    /// <summary>Corners of a part closer than this to one already kept are left out of the fit.</summary>
    public const float CornerGrid = 0.05f;

    /// <summary>The corners of every part at each tried pose of the fall, in the piece's own space (learnt once).</summary>
    private Vector3[]? _fallCorners;
    private Vector3[] _world = [];
    private float _reach;
    private readonly List<Collider> _near = new();

    public override void Awake()
    {
        _trans = transform;
        _anims = GetComponent<Animation>();
        _audio = GetComponent<AudioSource>();
        _renderer = BodyMaterial.FirstBody(gameObject);
        AnimationState? fall = DefaultClipState();
        if (fall is not null) fall.wrapMode = WrapMode.ClampForever;
        _ancestor = gameObject.Ancestor();
    }

    private AnimationState? DefaultClipState()
    {
        if (!_anims.IsAlive() || !_anims!.clip.IsAlive()) return null;
        return _anims[_anims.clip!.name];
    }

    /// <summary>Starts the piece's show where <paramref name="spawnTransform"/> stands.</summary>
    public void Activate(Transform? spawnTransform)
    {
        if (spawnTransform.IsAlive())
        {
            _trans.position = spawnTransform!.position;
            _trans.rotation = spawnTransform.rotation;
        }
        FitAmongScenery();
        if (_anims.IsAlive() && _anims!.clip.IsAlive())
            AnimationTools.PlayAnim(_anims, _anims.clip!.name, 0.02f, QueueMode.PlayNow, PlayMode.StopAll);
        if (_audio.IsAlive()) _audio!.Play();
        BodyMaterial.Set(_renderer, diffuseMaterial);
        StartRoutine(Fadeout(StayTime, DisappearTime));
    }

    /// <summary>
    /// Turns and moves the piece, where it now stands, so that none of its parts enters a wall or a prop while it
    /// falls (see the class): of the tried turns the one that needs the least move, a turn counting as a move of
    /// <see cref="TurnCost"/> per quarter.
    /// </summary>
    private void FitAmongScenery()
    {
        LearnFall();
        if (_fallCorners is not { Length: > 0 } local) return;
        Vector3 origin = _trans.position;
        BodyInBounds.Nearby(origin, _reach, _near);
        if (_near.Count == 0) return;
        if (_world.Length != local.Length) _world = new Vector3[local.Length];

        Matrix4x4 m = _trans.localToWorldMatrix;
        float best = float.PositiveInfinity;
        float bestTurn = 0f;
        Vector3 bestMove = Vector3.Zero;
        foreach (float turn in FitTurns)
        {
            float cost = MathF.Abs(turn) / 90f * TurnCost;
            if (cost >= best) continue;
            Quaternion q = Quaternion.AngleAxis(turn, Vector3.up);
            for (int i = 0; i < local.Length; i++) _world[i] = origin + q * (Vector3.Transform(local[i], m) - origin);
            Vector3 move = BodyInBounds.Settle(_near, _world, origin);
            // A move that still leaves a corner in a solid is no fit.
            if (BodyInBounds.AnyInside(_near, _world, origin, move)) continue;
            cost += move.Length();
            if (cost >= best) continue;
            best = cost;
            bestTurn = turn;
            bestMove = move;
        }
        if (float.IsPositiveInfinity(best))
        {
            Debug.LogWarning($"ChoppedBody: {name} finds no room to fall at {origin}; it falls as it stands.");
            return;
        }
        if (bestTurn != 0f) _trans.rotation = Quaternion.AngleAxis(bestTurn, Vector3.up) * _trans.rotation;
        _trans.position = origin + bestMove;
    }

    /// <summary>Samples the fall clip at <see cref="FallSamples"/> times and keeps the corners of every part, then puts the piece back at its first pose.</summary>
    private void LearnFall()
    {
        if (_fallCorners is not null) return;
        _fallCorners = [];
        AnimationClip? clip = _anims.IsAlive() ? _anims!.clip : null;
        var parts = new List<(Transform part, Vector3[] corners)>();
        var seen = new HashSet<Vector3>();
        Mesh? first = null;
        foreach (MeshRenderer r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh) continue;
            if (first is null)
            {
                first = mesh;
                if (Learnt.TryGetValue(mesh, out Fall? known))
                {
                    (_fallCorners, _reach) = (known.corners, known.reach);
                    return;
                }
            }
            seen.Clear();
            var kept = new List<Vector3>();
            foreach (Vector3 v in mesh.vertices)
                if (seen.Add(Vector3.Round(v / CornerGrid))) kept.Add(v);
            parts.Add((r.transform, [.. kept]));
        }
        if (parts.Count == 0) return;
        Matrix4x4 toLocal = Matrix4x4.Invert(_trans.localToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        var corners = new List<Vector3>();
        int samples = clip.IsAlive() ? FallSamples : 1;
        float length = clip.IsAlive() ? clip!.length : 0f;
        float reach = 0f;
        for (int k = 0; k < samples; k++)
        {
            if (clip.IsAlive()) clip!.SampleAnimation(gameObject, samples == 1 ? 0f : length * k / (samples - 1));
            foreach ((Transform part, Vector3[] cs) in parts)
            {
                Matrix4x4 m = part.localToWorldMatrix * toLocal;
                foreach (Vector3 c in cs)
                {
                    Vector3 p = Vector3.Transform(c, m);
                    corners.Add(p);
                    reach = MathF.Max(reach, p.Length());
                }
            }
        }
        if (clip.IsAlive()) clip!.SampleAnimation(gameObject, 0f);
        _fallCorners = [.. corners];
        _reach = reach + 0.5f;
        Learnt.AddOrUpdate(first!, new Fall(_fallCorners, _reach));
    }

    private IEnumerator Fadeout(float delay, float disappearTime)
    {
        // Without a fading look the piece stays for good.
        if (!transparentMaterial.IsAlive()) yield break;
        yield return new WaitForSeconds(0.1f);
        yield return new WaitForSeconds(delay);
        if (!_renderer.IsAlive())
        {
            Deactivate();
            yield break;
        }
        BodyMaterial.Set(_renderer, transparentMaterial);
        BodyMaterial.Own(_renderer);
        if (MaterialTools.Instance.FadeOut(_renderer, "_Color", disappearTime, _ancestor, false, Deactivate) is null) Deactivate();
    }

    /// <summary>Hands the piece back to its pool (destroys it when the scene has no severed-body manager).</summary>
    public void Deactivate()
    {
        ChoppedBodyMgr1? mgr = ChoppedBodyMgr1.Instance;
        if (mgr is null)
        {
            if (_ancestor.IsAlive()) Destroy(_ancestor);
            return;
        }
        mgr.Collect(_ancestor, agentType, choppedBodyType);
    }
}
