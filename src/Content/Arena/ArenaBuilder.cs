using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content;

/// <summary>What a courtyard arena is made of; the stages change these.</summary>
public sealed class CourtyardOptions
{
    /// <summary>Side of the square floor inside the walls.</summary>
    public float size = 30f;
    public float tileSize = 1.5f;
    public float wallHeight = 2.8f;
    public float wallThickness = 0.8f;
    public Color stone = new(0.56f, 0.53f, 0.49f);
    public Color mortar = new(0.2f, 0.19f, 0.18f);
    public Color inlay = new(0.38f, 0.19f, 0.14f);
    public Color gold = new(0.78f, 0.6f, 0.3f);
    public Color plaster = new(0.86f, 0.83f, 0.76f);
    public Color timber = new(0.24f, 0.16f, 0.11f);
    public Color roof = new(0.2f, 0.22f, 0.27f);
    public Color lacquer = new(0.58f, 0.13f, 0.08f);
    public Color lanternGlow = new(1f, 0.8f, 0.48f);
    public bool gate = true;
    public bool veranda = true;
    public bool lanterns = true;
    public bool props = true;
    public bool bamboo = true;
    /// <summary>What lies beyond the walls: roofs of the castle town, trees, hills and the keep.</summary>
    public bool surroundings = true;
    /// <summary>Ground outside the walls (earth, grass or moss).</summary>
    public Color outerGround = new(0.33f, 0.3f, 0.24f);
    /// <summary>Foliage of the trees and hedges outside.</summary>
    public Color foliage = new(0.2f, 0.3f, 0.2f);
    /// <summary>Height of the wall on the camera's side: low enough that the fixed camera sees over it onto a fighter standing against it.</summary>
    public float nearWallHeight = 1.05f;
    /// <summary>Seed of the small variations (tile shades and heights).</summary>
    public int seed = 7;
}

/// <summary>
/// Builds the feudal courtyard: a stone-slab floor with an inlaid fighting ring, plastered walls with a tiled
/// ridge on the layer "boundary", a gate, a veranda of lacquered pillars, stone lanterns with their lights,
/// props by the walls and bamboo beyond them. Everything static is merged into a few meshes.
/// </summary>
public static partial class ArenaBuilder
{
    public const int BoundaryLayer = 8;
    public const string BoundaryLayerName = "boundary";

    /// <summary>Names the content's layers (idempotent).</summary>
    public static void RegisterLayers() => LayerMask.SetLayerName(BoundaryLayer, BoundaryLayerName);

    /// <summary>Builds the courtyard under a new root object "Courtyard" and returns the root.</summary>
    public static GameObject BuildCourtyard(CourtyardOptions? options = null)
    {
        CourtyardOptions o = options ?? new CourtyardOptions();
        RegisterLayers();
        var rng = new System.Random(o.seed);
        var root = new GameObject("Courtyard");
        var mats = new Materials(o);

        BuildFloor(root, o, mats, rng);
        BuildWalls(root, o, mats);
        if (o.gate) BuildGate(root, o, mats);
        if (o.veranda) BuildVeranda(root, o, mats);
        if (o.lanterns) BuildLanterns(root, o, mats);
        if (o.props) BuildProps(root, o, mats);
        if (o.bamboo) BuildBamboo(root, o, mats, rng);
        if (o.surroundings) BuildSurroundings(root, o, mats, rng);
        return root;
    }

    /// <summary>The materials of one courtyard: vertex colours carry the tints, textures the grain.</summary>
    private sealed class Materials(CourtyardOptions o)
    {
        public readonly Material Stone = Lit("Stone", ContentTextures.Stone, 0.15f);
        public readonly Material Plaster = Lit("Plaster", ContentTextures.Plaster, 0.05f);
        public readonly Material Wood = Lit("Wood", ContentTextures.Wood, 0.25f);
        public readonly Material Plain = Lit("Plain", null, 0.1f);
        public readonly Material Glow = Unlit("Lantern paper", o.lanternGlow);

        private static Material Lit(string name, Texture2D? tex, float gloss)
        {
            var m = new Material(Shader.Find("Standard")!) { name = name, mainTexture = tex };
            m.SetFloat("_Glossiness", gloss);
            return m;
        }

        private static Material Unlit(string name, Color c) => new(Shader.Find("Unlit/Color")!) { name = name, color = c };
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    // ---- floor ------------------------------------------------------------------------------

    private static void BuildFloor(GameObject root, CourtyardOptions o, Materials mats, System.Random rng)
    {
        float half = o.size * 0.5f;
        int n = Math.Max(1, (int)MathF.Round(o.size / o.tileSize));
        float tile = o.size / n;
        const float gap = 0.05f;
        var b = new MeshBuilder();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = -half + (i + 0.5f) * tile, z = -half + (j + 0.5f) * tile;
                float lift = (float)rng.NextDouble() * 0.015f;
                float k = 0.9f + 0.18f * (float)rng.NextDouble();
                float warm = ((float)rng.NextDouble() - 0.5f) * 0.035f;
                var c = new Color(o.stone.r * k + warm, o.stone.g * k, o.stone.b * k - warm);
                b.AddBox(new Vector3(x, -0.1f + lift, z), new Vector3(tile - gap, 0.2f, tile - gap), c);
            }
        Part(root, "Floor", b.Build("Floor slabs"), mats.Stone, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.shadowCasting = false;

        b.Clear();
        b.AddBox(new Vector3(0f, -0.13f, 0f), new Vector3(o.size, 0.2f, o.size), o.mortar);
        Part(root, "Mortar", b.Build("Mortar"), mats.Plain, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.shadowCasting = false;

        // The fighting ring: a dark band with gold edges and a crest at the centre, laid on the slabs.
        b.Clear();
        float y = 0.021f;
        b.AddRing(new Vector3(0f, y, 0f), 4.55f, 5.05f, o.inlay, 96);
        b.AddRing(new Vector3(0f, y + 0.001f, 0f), 5.05f, 5.15f, o.gold, 96);
        b.AddRing(new Vector3(0f, y + 0.001f, 0f), 4.45f, 4.55f, o.gold, 96);
        b.AddRing(new Vector3(0f, y, 0f), 0f, 0.9f, o.inlay, 48);
        b.AddRing(new Vector3(0f, y + 0.001f, 0f), 0.95f, 1.05f, o.gold, 48);
        for (int i = 0; i < 8; i++)
        {
            // Eight spokes between the crest and the band.
            float a = i * MathF.PI / 4f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.AddBox(new Vector3(0f, y, 0f) + dir * 2.75f, new Vector3(0.12f, 0.002f, 3.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f - a), Shade(o.inlay, 1.1f));
        }
        Part(root, "Ring", b.Build("Ring inlay"), mats.Stone, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.shadowCasting = false;
    }

    // ---- walls ------------------------------------------------------------------------------

    private static void BuildWalls(GameObject root, CourtyardOptions o, Materials mats)
    {
        float half = o.size * 0.5f, t = o.wallThickness;
        float length = o.size + 2f * t;
        Mesh plaster = WallMesh(o, length, timberPart: false);
        Mesh timber = WallMesh(o, length, timberPart: true);
        (string name, Vector3 pos, float yaw)[] sides =
        [
            ("Wall North", new Vector3(0f, 0f, half + t * 0.5f), 0f),
            ("Wall East", new Vector3(half + t * 0.5f, 0f, 0f), 90f),
            ("Wall West", new Vector3(-half - t * 0.5f, 0f, 0f), -90f),
        ];
        foreach (var (name, pos, yaw) in sides)
        {
            Quaternion rot = Quaternion.Euler(0f, yaw, 0f);
            GameObject wall = Part(root, name, plaster, mats.Plaster, pos, rot, BoundaryLayer);
            Part(wall, "Timber", timber, mats.Wood, Vector3.Zero, Quaternion.Identity, BoundaryLayer);
            AddWallCollider(wall, new Vector3(0f, o.wallHeight * 0.5f, 0f), new Vector3(length, o.wallHeight + 0.6f, t));
        }
        // The camera looks over the south side: a low stone balustrade that hides nobody standing against it.
        // Its solid is as tall as the other walls, so that nothing thrown or knocked flies over it.
        GameObject south = Part(root, "Wall South", NearWallMesh(o, length, timberPart: false), mats.Stone,
            new Vector3(0f, 0f, -half - t * 0.5f), Quaternion.Euler(0f, 180f, 0f), BoundaryLayer);
        Part(south, "Timber", NearWallMesh(o, length, timberPart: true), mats.Wood, Vector3.Zero, Quaternion.Identity, BoundaryLayer);
        AddWallCollider(south, new Vector3(0f, o.wallHeight * 0.5f, 0f), new Vector3(length, o.wallHeight + 0.6f, t));
    }

    /// <summary>The low wall on the camera's side: a stone base, lacquered posts with a rail, a tiled coping.</summary>
    private static Mesh NearWallMesh(CourtyardOptions o, float length, bool timberPart)
    {
        var b = new MeshBuilder();
        float t = o.wallThickness, h = MathF.Min(o.nearWallHeight, o.wallHeight);
        int segments = Math.Max(1, (int)MathF.Ceiling(length / 2f));
        float seg = length / segments;
        for (int s = 0; s < segments; s++)
        {
            float x = -length * 0.5f + (s + 0.5f) * seg;
            if (!timberPart)
            {
                b.AddBox(new Vector3(x, 0.25f, 0f), new Vector3(seg, 0.5f, t + 0.12f), Shade(o.stone, 0.72f));
                b.AddBox(new Vector3(x, 0.5f + (h - 0.62f) * 0.5f, 0f), new Vector3(seg - 0.04f, h - 0.62f, t * 0.7f), Shade(o.stone, 0.9f));
            }
            else
            {
                b.AddBox(new Vector3(x - seg * 0.5f, h * 0.5f, 0f), new Vector3(0.18f, h, t * 0.8f), o.timber);
                b.AddBox(new Vector3(x, h - 0.06f, 0f), new Vector3(seg, 0.12f, t + 0.04f), o.timber);
                b.AddBox(new Vector3(x, h + 0.04f, 0f), new Vector3(seg, 0.1f, t + 0.2f), o.roof);
                b.AddBox(new Vector3(x - seg * 0.5f, h + 0.12f, 0f), new Vector3(0.16f, 0.08f, t + 0.24f), o.gold);
            }
        }
        return b.Build(timberPart ? "Near wall rail" : "Near wall stone");
    }

    /// <summary>A wall along local x, centred, its inner face toward −z: the plaster with its stone footing, or the timber frame and tiled ridge.</summary>
    private static Mesh WallMesh(CourtyardOptions o, float length, bool timberPart)
    {
        var b = new MeshBuilder();
        float t = o.wallThickness, h = o.wallHeight;
        int segments = Math.Max(1, (int)MathF.Ceiling(length / 3f));
        float seg = length / segments;
        for (int s = 0; s < segments; s++)
        {
            float x = -length * 0.5f + (s + 0.5f) * seg;
            if (!timberPart)
            {
                b.AddBox(new Vector3(x, 0.3f, 0f), new Vector3(seg, 0.6f, t + 0.12f), Shade(o.stone, 0.75f));
                b.AddBox(new Vector3(x, 0.6f + (h - 0.75f) * 0.5f, 0f), new Vector3(seg, h - 0.75f, t), o.plaster);
            }
            else
            {
                b.AddBox(new Vector3(x - seg * 0.5f, 0.6f + (h - 0.75f) * 0.5f, 0f), new Vector3(0.2f, h - 0.75f, t + 0.08f), o.timber);
                b.AddBox(new Vector3(x, h - 0.08f, 0f), new Vector3(seg, 0.16f, t + 0.06f), o.timber);
                b.AddBox(new Vector3(x, 1.55f, 0f), new Vector3(seg, 0.12f, t + 0.04f), o.timber);
                // Ridge of roof tiles: a square beam turned on its edge.
                b.AddBox(new Vector3(x, h + 0.12f, 0f), new Vector3(seg, 0.66f, 0.66f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f), o.roof);
                b.AddBox(new Vector3(x, h + 0.58f, 0f), new Vector3(seg, 0.1f, 0.14f), Shade(o.roof, 0.7f));
            }
        }
        return b.Build(timberPart ? "Wall timber" : "Wall plaster");
    }

    /// <summary>
    /// Where a wall gets its solid box (centre and size in the wall's own space) so that nothing passes it.
    /// The physics area implements it in a file of its own; until then walls are only drawn.
    /// </summary>
    static partial void AddWallCollider(GameObject wall, Vector3 center, Vector3 size);

    /// <summary>Where pillars, lanterns and props get their solid box (centre and size in the object's own space).</summary>
    static partial void AddPropCollider(GameObject prop, Vector3 center, Vector3 size);

    // ---- gate and veranda -------------------------------------------------------------------

    private static void BuildGate(GameObject root, CourtyardOptions o, Materials mats)
    {
        float z = o.size * 0.5f - 0.35f;
        var b = new MeshBuilder();
        foreach (float x in new[] { -2.4f, 2.4f })
        {
            b.AddCylinder(new Vector3(x, 2.25f, 0f), 0.28f, 4.5f, o.lacquer);
            b.AddCylinder(new Vector3(x, 0.2f, 0f), 0.38f, 0.4f, Shade(o.stone, 0.8f));
        }
        b.AddBox(new Vector3(0f, 3.55f, 0f), new Vector3(6.2f, 0.3f, 0.3f), o.lacquer);
        b.AddBox(new Vector3(0f, 4.15f, 0f), new Vector3(6.6f, 0.22f, 0.42f), o.lacquer);
        b.AddBox(new Vector3(0f, 4.4f, 0f), new Vector3(7.4f, 0.28f, 0.55f), Shade(o.roof, 0.6f));
        b.AddBox(new Vector3(0f, 3.85f, 0f), new Vector3(0.3f, 0.6f, 0.24f), o.lacquer);
        GameObject gate = Part(root, "Gate", b.Build("Gate"), mats.Wood, new Vector3(0f, 0f, z), Quaternion.Identity, BoundaryLayer);
        foreach (float x in new[] { -2.4f, 2.4f })
        {
            var post = new GameObject("Gate Post") { layer = BoundaryLayer };
            post.transform.SetParent(gate.transform, false);
            post.transform.localPosition = new Vector3(x, 0f, 0f);
            AddPropCollider(post, new Vector3(0f, 2.25f, 0f), new Vector3(0.8f, 4.5f, 0.8f));
        }

        b.Clear();
        b.AddBox(new Vector3(0f, 1.55f, 0.15f), new Vector3(4.4f, 3.1f, 0.2f), Shade(o.timber, 1.15f));
        b.AddBox(new Vector3(0f, 1.55f, 0.04f), new Vector3(0.06f, 3.1f, 0.05f), Shade(o.timber, 0.6f));
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 2; j++)
                foreach (float side in new[] { -1f, 1f })
                    b.AddSphere(new Vector3(side * (0.55f + 1.1f * j), 0.6f + 0.7f * i, 0.03f), 0.06f, o.gold);
        Part(gate, "Doors", b.Build("Gate doors"), mats.Wood, Vector3.Zero, Quaternion.Identity, BoundaryLayer);
    }

    /// <summary>Height of the veranda's deck and the temple porch: above the controllers' step, so nobody walks up.</summary>
    public const float DeckHeight = 0.55f;

    private static void BuildVeranda(GameObject root, CourtyardOptions o, Materials mats)
    {
        float half = o.size * 0.5f;
        float z = half - 2.3f;
        var posts = new MeshBuilder();
        var roof = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            for (int k = 0; k < 3; k++)
            {
                float x = side * (5.5f + 4f * k);
                posts.AddCylinder(new Vector3(x, 1.6f, z), 0.2f, 3.2f, o.lacquer);
                posts.AddBox(new Vector3(x, 0.15f, z), new Vector3(0.5f, 0.3f, 0.5f), Shade(o.stone, 0.8f));
            }
            float cx = side * 9.5f;
            posts.AddBox(new Vector3(cx, 3.1f, z), new Vector3(8.6f, 0.22f, 0.26f), o.lacquer);
            roof.AddBox(new Vector3(cx, 3.45f, z + 1.05f), new Vector3(9.2f, 0.18f, 3.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), o.roof);
            roof.AddBox(new Vector3(cx, 3.2f, z - 0.42f), new Vector3(9.3f, 0.14f, 0.2f), Shade(o.roof, 0.7f));
            // A raised deck (higher than a step) keeps fighters out from under the roof, where the camera could not see them.
            // It runs on to the side wall, so no gap is left at its end for a body to lie wedged in.
            float deckFrom = 5.1f, deckTo = half, deckX = side * (deckFrom + deckTo) * 0.5f, deckW = deckTo - deckFrom;
            roof.AddBox(new Vector3(deckX, DeckHeight * 0.5f, z + 1.1f), new Vector3(deckW, DeckHeight, 2.6f), Shade(o.timber, 1.3f));
            roof.AddBox(new Vector3(deckX, DeckHeight * 0.5f - 0.02f, z - 0.22f), new Vector3(deckW + 0.1f, DeckHeight - 0.04f, 0.06f), Shade(o.stone, 0.7f));
            GameObject veranda = new GameObject(side < 0 ? "Veranda West" : "Veranda East") { layer = BoundaryLayer };
            veranda.transform.SetParent(root.transform, false);
            veranda.transform.localPosition = new Vector3(deckX, 0f, z + 1.1f);
            AddPropCollider(veranda, new Vector3(0f, DeckHeight * 0.5f, 0f), new Vector3(deckW, DeckHeight, 2.6f));
            for (int k = 0; k < 3; k++)
            {
                var post = new GameObject("Pillar") { layer = BoundaryLayer };
                post.transform.SetParent(veranda.transform, false);
                post.transform.position = new Vector3(side * (5.5f + 4f * k), 0f, z);
                AddPropCollider(post, new Vector3(0f, 1.6f, 0f), new Vector3(0.5f, 3.2f, 0.5f));
            }
        }
        Part(root, "Veranda posts", posts.Build("Veranda posts"), mats.Wood, Vector3.Zero, Quaternion.Identity);
        Part(root, "Veranda roof", roof.Build("Veranda roof"), mats.Plain, Vector3.Zero, Quaternion.Identity);
    }

    // ---- lanterns ---------------------------------------------------------------------------

    private static void BuildLanterns(GameObject root, CourtyardOptions o, Materials mats)
    {
        float h = o.size * 0.5f;
        Mesh body = LanternBody(o);
        Mesh paper = new MeshBuilder().AddBox(new Vector3(0f, 1.45f * LanternScale, 0f), new Vector3(0.42f, 0.4f * LanternScale, 0.42f), Color.white).Build("Lantern light");
        // Those by the walls stand against them, so no body can lie wedged in a gap behind.
        const float flush = 0.42f;
        Vector3[] spots =
        [
            new(-6.2f, 0f, 6.6f), new(6.2f, 0f, 6.6f),
            new(-h + flush, 0f, -h + flush), new(h - flush, 0f, -h + flush),
            new(-h + flush, 0f, 1.5f), new(h - flush, 0f, 1.5f),
            new(-h + flush, 0f, h - 2.5f - flush), new(h - flush, 0f, h - 2.5f - flush),
        ];
        foreach (Vector3 p in spots)
        {
            GameObject lantern = Part(root, "Stone Lantern", body, mats.Stone, p, Quaternion.Identity);
            Part(lantern, "Light", paper, mats.Glow, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.shadowCasting = false;
            var glow = new GameObject("Glow");
            glow.transform.SetParent(lantern.transform, false);
            glow.transform.localPosition = new Vector3(0f, 1.45f * LanternScale, 0f);
            Light l = glow.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = new Color(1f, 0.62f, 0.3f);
            l.intensity = 1.5f;
            l.range = 5.5f;
            AddPropCollider(lantern, new Vector3(0f, 0.9f * LanternScale, 0f), new Vector3(0.8f, 1.8f * LanternScale, 0.8f));
        }
    }

    /// <summary>Height of the stone lanterns against the tall ones of a temple: 1.6 units to the top.</summary>
    public const float LanternScale = 0.78f;

    private static Mesh LanternBody(CourtyardOptions o)
    {
        var b = new MeshBuilder();
        Color s = Shade(o.stone, 0.92f);
        b.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(0.8f, 0.2f, 0.8f), Shade(s, 0.9f));
        b.AddCylinder(new Vector3(0f, 0.3f, 0f), 0.3f, 0.2f, s);
        b.AddCylinder(new Vector3(0f, 0.78f, 0f), 0.13f, 0.8f, s);
        b.AddBox(new Vector3(0f, 1.22f, 0f), new Vector3(0.66f, 0.1f, 0.66f), s);
        foreach (float x in new[] { -0.24f, 0.24f })
            foreach (float z in new[] { -0.24f, 0.24f })
                b.AddBox(new Vector3(x, 1.45f, z), new Vector3(0.09f, 0.4f, 0.09f), s);
        b.AddBox(new Vector3(0f, 1.72f, 0f), new Vector3(0.92f, 0.12f, 0.92f), Shade(s, 0.85f));
        b.AddBox(new Vector3(0f, 1.84f, 0f), new Vector3(0.62f, 0.14f, 0.62f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), Shade(s, 0.85f));
        b.AddSphere(new Vector3(0f, 2.0f, 0f), 0.11f, s);
        // Squat enough that a fighter standing right behind one stays in the camera's view.
        var squat = new MeshBuilder().AddMesh(b.Build("Stone lantern"), Matrix4x4.CreateScale(1f, LanternScale, 1f), Color.white);
        return squat.Build("Stone lantern");
    }

    // ---- props and bamboo -------------------------------------------------------------------

    private static void BuildProps(GameObject root, CourtyardOptions o, Materials mats)
    {
        // A weapon rack by the west side, barrels by the east side.
        var rack = new MeshBuilder();
        foreach (float x in new[] { -0.9f, 0.9f })
            rack.AddBox(new Vector3(x, 0.7f, 0f), new Vector3(0.12f, 1.4f, 0.12f), o.timber);
        rack.AddBox(new Vector3(0f, 1.25f, 0f), new Vector3(2.1f, 0.1f, 0.14f), o.timber);
        rack.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(2.1f, 0.1f, 0.14f), o.timber);
        for (int i = 0; i < 5; i++)
        {
            float x = -0.65f + 0.32f * i;
            Quaternion lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f);
            rack.AddCylinder(new Vector3(x, 1.0f, -0.12f), 0.03f, 2.0f, lean, i % 2 == 0 ? new Color(0.45f, 0.32f, 0.2f) : new Color(0.3f, 0.2f, 0.14f));
            if (i % 2 == 0) rack.AddBox(new Vector3(x, 2.05f, 0.06f), new Vector3(0.05f, 0.22f, 0.02f), lean, new Color(0.75f, 0.75f, 0.78f));
        }
        // Against the north wall between the gate and the veranda: nobody can stand behind it or wedged beside it.
        GameObject rackGo = Part(root, "Weapon Rack", rack.Build("Weapon rack"), mats.Wood, new Vector3(-3.95f, 0f, o.size * 0.5f - 0.3f), Quaternion.Identity);
        AddPropCollider(rackGo, new Vector3(0f, 0.8f, 0f), new Vector3(2.1f, 1.6f, 0.5f));

        var barrel = new MeshBuilder();
        barrel.AddCylinder(new Vector3(0f, 0.45f, 0f), 0.36f, 0.9f, new Color(0.5f, 0.34f, 0.2f));
        foreach (float y in new[] { 0.15f, 0.75f })
            barrel.AddCylinder(new Vector3(0f, y, 0f), 0.375f, 0.07f, new Color(0.15f, 0.12f, 0.1f));
        barrel.AddCylinder(new Vector3(0f, 0.905f, 0f), 0.32f, 0.02f, new Color(0.36f, 0.24f, 0.15f));
        Mesh barrelMesh = barrel.Build("Barrel");
        foreach (Vector3 p in new[] { new Vector3(7.2f, 0f, 0.4f), new Vector3(7.9f, 0f, 1.1f), new Vector3(7.05f, 0f, 1.35f) })
        {
            GameObject bg = Part(root, "Barrel", barrelMesh, mats.Wood, p, Quaternion.Identity);
            AddPropCollider(bg, new Vector3(0f, 0.45f, 0f), new Vector3(0.72f, 0.9f, 0.72f));
        }

        // A straw target at the south-west.
        var dummy = new MeshBuilder();
        dummy.AddCylinder(new Vector3(0f, 0.8f, 0f), 0.07f, 1.6f, o.timber);
        dummy.AddCylinder(new Vector3(0f, 1.05f, 0f), 0.17f, 0.8f, new Color(0.72f, 0.6f, 0.36f));
        foreach (float y in new[] { 0.75f, 1.05f, 1.35f })
            dummy.AddCylinder(new Vector3(0f, y, 0f), 0.175f, 0.04f, new Color(0.3f, 0.22f, 0.14f));
        Mesh dummyMesh = dummy.Build("Straw target");
        foreach (Vector3 p in new[] { new Vector3(-10.5f, 0f, -9f), new Vector3(-9.2f, 0f, -10.2f) })
        {
            GameObject d = Part(root, "Straw Target", dummyMesh, mats.Plain, p, Quaternion.Identity);
            AddPropCollider(d, new Vector3(0f, 0.8f, 0f), new Vector3(0.4f, 1.6f, 0.4f));
        }
    }

    private static void BuildBamboo(GameObject root, CourtyardOptions o, Materials mats, System.Random rng)
    {
        float half = o.size * 0.5f + o.wallThickness;
        var b = new MeshBuilder();
        Vector2[] groves = [new(-half - 2f, half - 3f), new(half + 2f, half - 6f), new(-half - 2.5f, -4f), new(half + 2.5f, -half + 5f), new(6f, half + 2.5f), new(-9f, half + 2f)];
        foreach (Vector2 g in groves)
            for (int i = 0; i < 14; i++)
            {
                float x = g.X + ((float)rng.NextDouble() - 0.5f) * 3f, z = g.Y + ((float)rng.NextDouble() - 0.5f) * 3f;
                float h = 5f + (float)rng.NextDouble() * 3f;
                float k = 0.8f + 0.4f * (float)rng.NextDouble();
                Quaternion lean = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f)), 0.08f);
                b.AddCylinder(new Vector3(x, h * 0.5f, z), 0.07f, h, lean, new Color(0.34f * k, 0.5f * k, 0.22f * k));
                for (int leaf = 0; leaf < 3; leaf++)
                    b.AddBox(new Vector3(x, h - 0.4f - leaf * 0.7f, z), new Vector3(0.9f, 0.05f, 0.25f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI), new Color(0.28f * k, 0.46f * k, 0.2f * k));
            }
        Part(root, "Bamboo", b.Build("Bamboo"), mats.Plain, Vector3.Zero, Quaternion.Identity);
    }

    // ---- light and camera -------------------------------------------------------------------

    /// <summary>Dusk: a low warm sun with soft shadows, cool ambient, a violet-to-amber sky and fog that matches its horizon.</summary>
    public static Light SetupDusk()
    {
        RenderSettings.ambientLight = new Color(0.27f, 0.31f, 0.46f);
        RenderSettings.ambientIntensity = 1f;
        RenderSettings.skyTopColor = new Color(0.13f, 0.15f, 0.3f);
        RenderSettings.skyHorizonColor = new Color(0.78f, 0.52f, 0.4f);
        RenderSettings.skyGroundColor = new Color(0.26f, 0.2f, 0.2f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.62f, 0.45f, 0.42f);
        RenderSettings.fogStartDistance = 14f;
        RenderSettings.fogEndDistance = 46f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.LookRotation(Vector3.Normalize(new Vector3(0.5f, -0.62f, 0.6f)), Vector3.UnitY);
        Light l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        l.color = new Color(1f, 0.76f, 0.52f);
        l.intensity = 1.0f;
        l.shadows = LightShadows.Soft;
        l.shadowStrength = 0.7f;
        // The low sun grazes the floor: a little more bias against acne on the slabs.
        l.shadowBias = 0.07f;
        l.shadowNormalBias = 1.5f;
        return l;
    }

    /// <summary>The main camera (tagged "MainCamera") at <paramref name="position"/> looking at <paramref name="lookAt"/>.</summary>
    public static Camera CreateMainCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 50f)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = go.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        cam.clearFlags = CameraClearFlags.Skybox;
        // The figures the panels show turning are for the panels' own cameras.
        cam.cullingMask = ~(1 << UI.PanelTemplates.FigureLayer);
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }
}
