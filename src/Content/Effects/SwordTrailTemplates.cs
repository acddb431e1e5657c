using System.Numerics;
using Content.Clips.Fighters;
using Content.Data;
using Content.Figures;
using Content.Fighters;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Content.Effects;

/// <summary>
/// The player's sword-trail root "Prefabs/Effects/SwordTrails": one trail object per sword-trail name of the
/// attack rows, each a ribbon swept by the blade through its attack around the hit times. The ribbons are
/// measured by playing each attack clip on the player's own body, so they follow the cut exactly; they are in
/// the player's frame (the root is put at the player's feet raised by 0.15, turned by its heading).
/// </summary>
public static class SwordTrailTemplates
{
    public const string Path = "Prefabs/Effects/SwordTrails";

    /// <summary>How the root is raised above the player's feet when shown.</summary>
    public const float RootHeight = 0.15f;

    /// <summary>Seconds of the cut before and after each hit that the ribbon covers.</summary>
    public const float Before = 0.16f, After = 0.05f;

    private const int SamplesPerHit = 16;

    public static void Register() => Resources.Register(Path, Build);

    /// <summary>The attack rows that name a sword trail, first row per name.</summary>
    public static List<AnimAttackData> TrailRows()
    {
        var rows = new List<AnimAttackData>();
        if (AttackRows() is not { } asset) return rows;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimAttackData? row in asset.attackAnimations)
            if (row is not null && !string.IsNullOrEmpty(row.swordTrailName) && seen.Add(row.swordTrailName)) rows.Add(row);
        return rows;
    }

    /// <summary>The attack table: the registered asset, or (when the content has not registered it yet) the
    /// shipped table read directly, so the template never depends on the order things were registered in.</summary>
    private static AssetAttackAnim? AttackRows()
    {
        string path = GameData.AssetPaths[AssetDataType.ATTACK_ANIM];
        if (Resources.Exists(path)) return Resources.Load<AssetAttackAnim>(path);
        GameData.Table table = GameData.Tables.First(t => t.Kind == AssetDataType.ATTACK_ANIM);
        return GameData.Load(table, GameData.ReadFile(table.FileName)?.text) as AssetAttackAnim;
    }

    public static GameObject Build()
    {
        var root = new GameObject("SwordTrails");
        List<AnimAttackData> rows = TrailRows();
        if (rows.Count == 0) return root;

        // The player's body, posed by each clip in turn; thrown away once measured.
        GameObject body;
        using (Runtime.AssetScope()) body = new GameObject("TrailBody");
        Figure figure = HumanoidBuilder.Build(body, FighterKinds.Player.Body with { WeaponsInHand = true });
        ClipSet clips = FighterKinds.Player.Clips();
        Material look = Look();
        foreach (AnimAttackData row in rows)
        {
            var trail = new GameObject(row.swordTrailName);
            trail.transform.SetParent(root.transform, false);
            AnimationClip? clip = clips[row.animName];
            Mesh? mesh = clip is null ? null : Ribbon(row, clip, figure);
            if (mesh is null)
            {
                Debug.LogWarning($"SwordTrailTemplates: the attack '{row.animName}' has no clip to measure; its trail '{row.swordTrailName}' is empty.");
                mesh = new Mesh { name = row.swordTrailName };
            }
            trail.AddComponent<MeshFilter>().sharedMesh = mesh;
            MeshRenderer r = trail.AddComponent<MeshRenderer>();
            r.sharedMaterial = look;
            r.shadowCasting = false;
            r.receiveShadows = false;
            trail.SetActive(false);
        }
        EngineObject.DestroyImmediate(body);
        return root;
    }

    /// <summary>The additive white look every trail starts from; each trail fades its own copy's "_TintColor".</summary>
    private static Material Look()
    {
        Material m = EffectLooks.Glow("SwordTrail");
        m.SetColor("_TintColor", Color.white);
        m.cullMode = CullMode.Off;
        return m;
    }

    /// <summary>The band between the blade's base and tip over the windows round the row's hits, brightest at the tip
    /// and at the latest moment.</summary>
    public static Mesh? Ribbon(AnimAttackData row, AnimationClip clip, Figure figure)
    {
        Transform? weapon = figure.weaponR.IsAlive() ? figure.weaponR!.transform : null;
        Transform? tip = weapon?.Find("tip"), bladeBase = weapon?.Find("base");
        if (tip is null || bladeBase is null) return null;
        Transform root = figure.transform;

        var v = new List<Vector3>();
        var c = new List<Color>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        IReadOnlyList<float> hits = row.hitTimes.Count > 0 ? row.hitTimes : [clip.length * 0.5f];
        foreach (float hit in hits)
        {
            int start = v.Count;
            for (int i = 0; i < SamplesPerHit; i++)
            {
                float k = i / (SamplesPerHit - 1f);
                float time = Math.Clamp(hit - Before + (Before + After) * k, 0f, clip.length);
                clip.SampleAnimation(figure.gameObject, time);
                Vector3 lift = new(0f, RootHeight, 0f);
                v.Add(root.InverseTransformPoint(bladeBase.position) - lift);
                v.Add(root.InverseTransformPoint(tip.position) - lift);
                // The head of the stroke (the latest samples) is bright, its tail dies away; the inner edge is faint.
                float head = MathF.Pow(k, 1.6f);
                c.Add(new Color(1f, 1f, 1f, 0.15f * head));
                c.Add(new Color(1f, 1f, 1f, head));
                uv.Add(new Vector2(k, 0f));
                uv.Add(new Vector2(k, 1f));
                if (i == 0) continue;
                int a = start + 2 * (i - 1);
                t.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
            }
        }
        var mesh = new Mesh { name = row.swordTrailName };
        mesh.SetVertices(v);
        mesh.SetColors(c);
        mesh.SetUVs(uv);
        mesh.SetTriangles(t, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
