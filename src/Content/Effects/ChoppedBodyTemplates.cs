using System.Numerics;
using Content.Clips.Fighters;
using Content.Figures;
using Content.Fighters;
using Content.Sound;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;

namespace Content.Effects;

/// <summary>
/// The severed-body pieces: for every fighter kind that a critical blow can sever, one template per piece kind
/// under "Prefabs/ChoppedBodies/" plus the kind's name and the piece kind. A piece is the kind's own body,
/// standing as the kind stands with its weapon drawn, cut in two by a plane (at the shins, the waist or the
/// neck, or through the body front from back or left from right) with the cuts capped in flesh; its default
/// clip lets the two parts fall apart and the weapons and scabbards drop beside them, and its source plays the
/// sound of the cut.
/// </summary>
public static class ChoppedBodyTemplates
{
    public const string Folder = "Prefabs/ChoppedBodies/";

    /// <summary>The kinds a critical blow can sever: the rank and file. The player, the ally and the two bosses are
    /// never cut apart (a critical blow on them doubles its damage instead).</summary>
    public static readonly AgentType[] SeverableKinds =
    [
        AgentType.SWORD_MAN, AgentType.SWORD_MAN_BLUE, AgentType.PEASANT, AgentType.PEASANT_ORANGE,
        AgentType.DOUBLE_SWORDS_MAN, AgentType.ARCHER, AgentType.NINJA, AgentType.RAVOK,
    ];

    public static readonly ChoppedBodyType1[] PieceKinds =
    [
        ChoppedBodyType1.LEGS, ChoppedBodyType1.BEHEADED, ChoppedBodyType1.HALF_BODY,
        ChoppedBodyType1.SLICE_FRONT_BACK, ChoppedBodyType1.SLICE_LEFT_RIGHT,
    ];

    /// <summary>The name of the default clip of every piece.</summary>
    public const string FallClip = "fall";

    private static readonly Color Flesh = new(0.55f, 0.05f, 0.06f, 1f);

    public static string PathOf(FighterKind kind, ChoppedBodyType1 type) => Folder + kind.Name + "/" + type;

    public static void Register()
    {
        foreach (AgentType t in SeverableKinds)
        {
            if (FighterKinds.Of(t) is not { } kind) continue;
            foreach (ChoppedBodyType1 p in PieceKinds)
            {
                ChoppedBodyType1 piece = p;
                if (!Resources.Exists(PathOf(kind, piece))) Resources.Register(PathOf(kind, piece), () => Build(kind, piece));
            }
        }
    }

    /// <summary>The severed-body manager's list: every severable kind with all its pieces. Each piece names its
    /// template's path; the templates are queued to be built in the frames after the first (or on first use).</summary>
    public static List<ChoppedBodyInfo1> Infos()
    {
        Register();
        var infos = new List<ChoppedBodyInfo1>();
        foreach (AgentType t in SeverableKinds)
        {
            if (FighterKinds.Of(t) is not { } kind) continue;
            var info = new ChoppedBodyInfo1 { agentType = t };
            foreach (ChoppedBodyType1 p in PieceKinds)
            {
                string path = PathOf(kind, p);
                info.data.Add(new ChoppedBodyData1 { choppedBodyType = p, prefabPath = path });
                Resources.Prepare(path);
            }
            infos.Add(info);
        }
        return infos;
    }

    /// <summary>Where and how a piece kind is cut, and how its two parts fall (names, pivots and motions).</summary>
    private sealed record Cut(Vector3 Normal, Vector3 Point, string AboveName, Vector3 AbovePivot, Fall AboveFall,
        string BelowName, Vector3 BelowPivot, Fall BelowFall);

    /// <summary>A part's fall: its pivot moves by <see cref="Move"/> and turns to <see cref="Turn"/> (Euler degrees)
    /// between <see cref="Start"/> and <see cref="End"/> seconds, accelerating as it goes.</summary>
    private sealed record Fall(Vector3 Move, Vector3 Turn, float Start, float End)
    {
        /// <summary>The Euler angles the part starts from.</summary>
        public Vector3 From { get; init; }
    }

    private static Cut CutOf(ChoppedBodyType1 type, float h) => type switch
    {
        ChoppedBodyType1.LEGS => new(Vector3.UnitY, new(0f, 0.27f * h, 0f),
            "upper", new(0f, 0.27f * h, 0f), new(new(0f, -0.17f * h, -0.2f), new(-86f, 0f, 4f), 0.05f, 0.95f),
            "lower", Vector3.Zero, new(Vector3.Zero, new(6f, 0f, 0f), 0.6f, 1.4f)),
        ChoppedBodyType1.BEHEADED => new(Vector3.UnitY, new(0f, 0.84f * h, 0f),
            "head", new(0f, 0.9f * h, 0f), new(new(0.1f, -0.84f * h, -1.1f), new(-340f, 25f, 0f), 0f, 0.75f),
            "body", Vector3.Zero, new(new(0f, 0f, 0.05f), new(84f, 0f, -6f), 0.35f, 1.35f)),
        ChoppedBodyType1.HALF_BODY => new(Vector3.UnitY, new(0f, 0.55f * h, 0f),
            "upper", new(0f, 0.55f * h, 0f), new(new(0f, -0.45f * h, -0.55f), new(-84f, 10f, 0f), 0.05f, 0.85f),
            "lower", Vector3.Zero, new(Vector3.Zero, new(80f, 0f, 5f), 0.4f, 1.3f)),
        ChoppedBodyType1.SLICE_FRONT_BACK => new(Vector3.UnitZ, Vector3.Zero,
            "front", new(0f, 0f, 0.03f), new(new(0f, 0f, 0.05f), new(86f, 0f, 0f), 0.1f, 1.05f),
            "back", new(0f, 0f, -0.03f), new(new(0f, 0f, -0.05f), new(-86f, 0f, 0f), 0.15f, 1.1f)),
        _ => new(Vector3.UnitX, Vector3.Zero,
            "right", new(0.03f, 0f, 0f), new(new(0.05f, 0f, 0f), new(0f, 0f, -86f), 0.1f, 1.05f),
            "left", new(-0.03f, 0f, 0f), new(new(-0.05f, 0f, 0f), new(0f, 0f, 86f), 0.15f, 1.1f)),
    };

    public static GameObject Build(FighterKind kind, ChoppedBodyType1 type)
    {
        var root = new GameObject($"{kind.Name} {type}");
        float h = 1.78f * kind.Body.HeightScale;
        Cut cut = CutOf(type, h);

        // The kind's body in its armed stand, cut part by part; its weapons drop apart.
        GameObject body;
        using (Runtime.AssetScope()) body = new GameObject("PieceBody");
        Figure figure = HumanoidBuilder.Build(body, kind.Body with { WeaponsInHand = true });
        AnimationClip? stand = kind.Clips()[FighterTemplates.ArmedIdle(kind)];
        stand?.SampleAnimation(body, 0f);
        var slicer = new MeshSlicer(cut.Normal, cut.Point, Flesh);
        Matrix4x4 toRoot = body.transform.worldToLocalMatrix;
        var weapons = new List<MeshRenderer>();
        foreach (GameObject? w in new[] { figure.weaponR, figure.weaponL })
            if (w.IsAlive()) weapons.AddRange(w!.GetComponentsInChildren<MeshRenderer>(false));
        foreach (Transform? mount in new[] { figure.mountR, figure.mountL })
            if (mount.IsAlive() && mount!.Find("scabbard") is { } scabbard && scabbard.GetComponent<MeshRenderer>() is { } sr) weapons.Add(sr);
        foreach (MeshRenderer part in body.GetComponentsInChildren<MeshRenderer>(false))
        {
            Mesh? mesh = part.GetRenderMesh();
            if (mesh is null || !part.enabled || weapons.Contains(part)) continue;
            slicer.Add(mesh, part.GetRenderMatrix() * toRoot, Tint(part));
        }

        Material diffuse = PieceLook(kind, transparent: false);
        var renderers = new List<Renderer>();
        var clip = new AnimationClip(FallClip) { wrapMode = WrapMode.ClampForever };
        Part(root.transform, cut.AboveName, cut.AbovePivot, slicer.Above($"{kind.Name} {type} {cut.AboveName}", cut.AbovePivot), cut.AboveFall, diffuse, renderers, clip);
        Part(root.transform, cut.BelowName, cut.BelowPivot, slicer.Below($"{kind.Name} {type} {cut.BelowName}", cut.BelowPivot), cut.BelowFall, diffuse, renderers, clip);
        for (int i = 0; i < weapons.Count; i++)
        {
            MeshRenderer w = weapons[i];
            if (w.GetRenderMesh() is not { } mesh) continue;
            // A weapon or scabbard, where it was, drops flat beside the body.
            Matrix4x4 m = w.GetRenderMatrix() * toRoot;
            Matrix4x4.Decompose(m, out _, out Quaternion rot, out Vector3 at);
            var copy = new MeshSlicer(Vector3.UnitY, new Vector3(0f, -100f, 0f), Flesh);
            copy.Add(mesh, Matrix4x4.Identity, Tint(w));
            Vector3 from = rot.eulerAngles;
            var lying = new Vector3(0f, 60f + 50f * i, 90f);
            var spot = new Vector3(i % 2 == 0 ? 0.45f : -0.45f, 0f, 0.3f - 0.35f * (i / 2));
            var drop = new Fall(spot - new Vector3(at.X, 0f, at.Z), lying - from, 0.05f, 0.6f) { From = from };
            Part(root.transform, "weapon" + i, at, copy.Above($"{kind.Name} {type} weapon{i}", Vector3.Zero), drop, diffuse, renderers, clip);
        }
        EngineObject.DestroyImmediate(body);

        SkinnedMeshRenderer group = root.AddComponent<SkinnedMeshRenderer>();
        group.parts = [.. renderers];
        group.sharedMaterial = diffuse;

        Animation anim = root.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.clip = clip;
        anim.playAutomatically = false;

        AudioSource source = root.AddComponent<AudioSource>();
        FightersSoundTables.Register();
        source.clip = SoundLibrary.Get(FightersSoundTables.SeveredBodySound);
        source.playOnAwake = false;
        source.spatialBlend = 1f;

        ChoppedBody piece = root.AddComponent<ChoppedBody>();
        piece.agentType = kind.Type;
        piece.choppedBodyType = type;
        piece.diffuseMaterial = diffuse;
        piece.transparentMaterial = PieceLook(kind, transparent: true);
        return root;
    }

    private static Color Tint(Renderer part) => part.sharedMaterial.IsAlive() ? part.sharedMaterial!.color : Color.white;

    /// <summary>
    /// One falling part of the piece: its mesh about its pivot, and its track in the fall clip. The fall is set so
    /// that the part comes to rest lying on the ground, neither sunk into it nor hanging above it.
    /// </summary>
    private static void Part(Transform root, string name, Vector3 pivot, Mesh? mesh, Fall fall, Material look, List<Renderer> renderers, AnimationClip clip)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.localPosition = pivot;
        go.transform.localRotation = Quaternion.Euler(fall.From.X, fall.From.Y, fall.From.Z);
        if (mesh is null) return;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = look;
        renderers.Add(r);

        Vector3 end = fall.From + fall.Turn;
        Quaternion q = Quaternion.Euler(end.X, end.Y, end.Z);
        float low = float.MaxValue;
        foreach (Vector3 v in mesh.vertexSpan) low = MathF.Min(low, (q * v).Y);
        float restY = pivot.Y + fall.Move.Y + low;
        Fall grounded = fall with { Move = fall.Move + new Vector3(0f, 0.01f - restY, 0f) };
        Track(clip, name, pivot, grounded);
    }

    /// <summary>The piece's look: white (its colours are in its vertices), both sides drawn so that the cut never
    /// shows a hole; the fading look blends by the alpha of its "_Color".</summary>
    private static Material PieceLook(FighterKind kind, bool transparent)
    {
        var m = new Material(Shader.standard) { name = kind.Name + (transparent ? " piece fading" : " piece") };
        m.SetFloat("_Glossiness", 0.12f);
        m.cullMode = CullMode.Off;
        if (transparent) m.blendMode = BlendMode.Transparent;
        return m;
    }

    private static void Track(AnimationClip clip, string path, Vector3 pivot, Fall fall)
    {
        const int steps = 8;
        var px = new AnimationCurve(); var py = new AnimationCurve(); var pz = new AnimationCurve();
        var rx = new AnimationCurve(); var ry = new AnimationCurve(); var rz = new AnimationCurve();
        void Key(float time, float k)
        {
            Vector3 p = pivot + fall.Move * k, r = fall.From + fall.Turn * k;
            px.AddKey(new Keyframe(time, p.X)); py.AddKey(new Keyframe(time, p.Y)); pz.AddKey(new Keyframe(time, p.Z));
            rx.AddKey(new Keyframe(time, r.X)); ry.AddKey(new Keyframe(time, r.Y)); rz.AddKey(new Keyframe(time, r.Z));
        }
        Key(0f, 0f);
        for (int i = 0; i <= steps; i++)
        {
            float s = i / (float)steps;
            Key(fall.Start + (fall.End - fall.Start) * s, s * s);
        }
        // A small settle once down.
        Key(fall.End + 0.12f, 0.97f);
        Key(fall.End + 0.3f, 1f);
        foreach (AnimationCurve curve in new[] { px, py, pz, rx, ry, rz }) curve.AutoTangents();
        clip.SetCurve(path, "localPosition.x", px); clip.SetCurve(path, "localPosition.y", py); clip.SetCurve(path, "localPosition.z", pz);
        clip.SetCurve(path, "localEulerAngles.x", rx); clip.SetCurve(path, "localEulerAngles.y", ry); clip.SetCurve(path, "localEulerAngles.z", rz);
    }
}
