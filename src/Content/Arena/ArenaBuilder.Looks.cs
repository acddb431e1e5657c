using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content;

// The other looks of the arena stages: a courtyard split by a gated wall, a bamboo grove, the castle gate at
// night, a temple court and the demon's hall, each with its own light. They reuse the courtyard's parts.
public static partial class ArenaBuilder
{
    /// <summary>
    /// A wall across the courtyard along z at <paramref name="x"/>, on the layer "boundary", with a gap of
    /// <paramref name="gap"/> units centred on z = 0 for a gate. Returns the wall's root.
    /// </summary>
    public static GameObject BuildDividerWall(GameObject root, float x, float length, float gap, CourtyardOptions? options = null)
    {
        // Low enough that the camera sees a fighter in the gateway over the wall's far half.
        CourtyardOptions o = options ?? new CourtyardOptions();
        o = new CourtyardOptions
        {
            size = o.size, wallThickness = o.wallThickness, nearWallHeight = DividerHeight, stone = o.stone, plaster = o.plaster,
            timber = o.timber, roof = o.roof, lacquer = o.lacquer, gold = o.gold,
        };
        var mats = new Materials(o);
        var divider = new GameObject("Divider");
        divider.transform.SetParent(root.transform, false);
        float piece = (length - gap) * 0.5f;
        Mesh plaster = NearWallMesh(o, piece, timberPart: false);
        Mesh timber = NearWallMesh(o, piece, timberPart: true);
        foreach (float side in new[] { -1f, 1f })
        {
            float z = side * (gap * 0.5f + piece * 0.5f);
            GameObject wall = Part(divider, side < 0f ? "Divider South" : "Divider North", plaster, mats.Stone, new Vector3(x, 0f, z), Quaternion.Euler(0f, 90f, 0f), BoundaryLayer);
            Part(wall, "Timber", timber, mats.Wood, Vector3.Zero, Quaternion.Identity, BoundaryLayer);
            AddWallCollider(wall, new Vector3(0f, 1.2f, 0f), new Vector3(piece, 2.4f, o.wallThickness));
        }
        // The gateway's posts: lacquered, capped in gold, no higher than a man's chest.
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            float z = side * (gap * 0.5f + 0.1f);
            b.AddBox(new Vector3(0f, 0.55f, z), new Vector3(0.5f, 1.1f, 0.5f), o.lacquer);
            b.AddBox(new Vector3(0f, 1.14f, z), new Vector3(0.62f, 0.08f, 0.62f), o.gold);
        }
        Part(divider, "Gate Frame", b.Build("Divider gate"), mats.Wood, new Vector3(x, 0f, 0f), Quaternion.Identity, BoundaryLayer);
        return divider;
    }

    /// <summary>Width of the temple porch: as wide as its lower roof, so nobody stands under the eaves.</summary>
    public const float PorchWidth = 16f;

    /// <summary>Height of the wall that divides a courtyard in two.</summary>
    public const float DividerHeight = 1.0f;

    /// <summary>
    /// Clumps of bamboo inside the walls (solid, on the layer "boundary"), for the grove stage. Tall clumps belong
    /// against the north wall, where nobody can stand behind them; <paramref name="young"/> clumps are cut shoots
    /// round a mossy rock, no higher than a man's waist, so they hide nobody from the camera.
    /// </summary>
    public static void BuildBambooClumps(GameObject root, IEnumerable<Vector3> centres, int seed = 11, bool young = false)
    {
        var rng = new System.Random(seed);
        var mats = new Materials(new CourtyardOptions());
        foreach (Vector3 c in centres)
        {
            var b = new MeshBuilder();
            if (young)
            {
                b.AddMesh(Primitives.GetShared(PrimitiveType.Sphere), Matrix4x4.CreateScale(1.3f, 0.7f, 1.1f) * Matrix4x4.CreateTranslation(0f, 0.12f, 0f), new Color(0.42f, 0.44f, 0.38f));
                b.AddMesh(Primitives.GetShared(PrimitiveType.Sphere), Matrix4x4.CreateScale(1.1f, 0.3f, 0.9f) * Matrix4x4.CreateTranslation(0.05f, 0.36f, 0f), new Color(0.3f, 0.42f, 0.22f));
            }
            int stalks = young ? 12 : 9;
            for (int i = 0; i < stalks; i++)
            {
                float x = ((float)rng.NextDouble() - 0.5f) * 1.4f, z = ((float)rng.NextDouble() - 0.5f) * 1.4f;
                float h = young ? 0.6f + (float)rng.NextDouble() * 0.5f : 4.5f + (float)rng.NextDouble() * 2.5f;
                float k = 0.8f + 0.4f * (float)rng.NextDouble();
                Quaternion lean = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f)), young ? 0.15f : 0.06f);
                b.AddCylinder(new Vector3(x, h * 0.5f, z), young ? 0.05f : 0.06f, h, lean, new Color(0.36f * k, 0.52f * k, 0.22f * k));
                for (int ring = 1; ring < 5; ring++)
                    b.AddCylinder(new Vector3(x, ring * h / 5f, z), young ? 0.058f : 0.07f, 0.05f, lean, new Color(0.28f * k, 0.4f * k, 0.18f * k));
                int leaves = young ? 2 : 3;
                for (int leaf = 0; leaf < leaves; leaf++)
                    b.AddBox(new Vector3(x, h - 0.1f - leaf * (young ? 0.2f : 0.6f), z), young ? new Vector3(0.5f, 0.03f, 0.16f) : new Vector3(0.8f, 0.04f, 0.22f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI), new Color(0.26f * k, 0.44f * k, 0.18f * k));
            }
            GameObject clump = Part(root, young ? "Bamboo Shoots" : "Bamboo Clump", b.Build("Bamboo clump"), mats.Plain, c, Quaternion.Identity, BoundaryLayer);
            if (young) AddPropCollider(clump, new Vector3(0f, 0.5f, 0f), new Vector3(1.5f, 1f, 1.5f));
            else AddPropCollider(clump, new Vector3(0f, 1.5f, 0f), new Vector3(1.6f, 3f, 1.6f));
        }
    }

    /// <summary>
    /// The front of a temple hall on the north wall: a raised porch, red pillars, a double roof, and a doorway of
    /// <paramref name="doorWidth"/> units at x = 0 (the hall doors are placed by the stage). Returns the doorway's centre.
    /// </summary>
    public static Vector3 BuildHallFront(GameObject root, CourtyardOptions o, float doorWidth = 3.2f)
    {
        var mats = new Materials(o);
        float z = o.size * 0.5f - 1.2f;
        var b = new MeshBuilder();
        // The porch is a plinth higher than a step: nobody stands under the roofs or behind the pillars.
        b.AddBox(new Vector3(0f, DeckHeight * 0.5f, z + 0.4f), new Vector3(PorchWidth, DeckHeight, 2.6f), Shade(o.stone, 0.85f));
        b.AddBox(new Vector3(0f, DeckHeight + 0.02f, z - 0.86f), new Vector3(PorchWidth + 0.1f, 0.06f, 0.12f), o.gold);
        foreach (float x in new[] { -6f, -3.4f, -doorWidth * 0.5f - 0.25f, doorWidth * 0.5f + 0.25f, 3.4f, 6f })
            b.AddCylinder(new Vector3(x, 2.1f, z - 0.6f), 0.26f, 4.2f, o.lacquer);
        // The wall of the hall with its doorway, and the two roofs above.
        float side = (14f - doorWidth) * 0.5f;
        foreach (float s in new[] { -1f, 1f })
            b.AddBox(new Vector3(s * (doorWidth * 0.5f + side * 0.5f), 2.1f, z + 0.6f), new Vector3(side, 4.2f, 0.3f), o.plaster);
        b.AddBox(new Vector3(0f, 3.9f, z + 0.6f), new Vector3(doorWidth, 0.6f, 0.3f), o.timber);
        b.AddBox(new Vector3(0f, 4.35f, z - 0.3f), new Vector3(15.5f, 0.3f, 3.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.18f), o.roof);
        b.AddBox(new Vector3(0f, 5.5f, z + 0.4f), new Vector3(11f, 0.28f, 2.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.22f), Shade(o.roof, 0.8f));
        b.AddBox(new Vector3(0f, 4.7f, z - 0.65f), new Vector3(2.2f, 0.7f, 0.1f), o.gold);
        GameObject hall = Part(root, "Hall Front", b.Build("Hall front"), mats.Wood, Vector3.Zero, Quaternion.Identity, BoundaryLayer);
        var porch = new GameObject("Hall Porch") { layer = BoundaryLayer };
        porch.transform.SetParent(hall.transform, false);
        porch.transform.localPosition = new Vector3(0f, 0f, z + 0.4f);
        AddPropCollider(porch, new Vector3(0f, DeckHeight * 0.5f, 0f), new Vector3(PorchWidth, DeckHeight, 2.6f));
        foreach (float x in new[] { -6f, -3.4f, -doorWidth * 0.5f - 0.25f, doorWidth * 0.5f + 0.25f, 3.4f, 6f })
        {
            var pillar = new GameObject("Hall Pillar") { layer = BoundaryLayer };
            pillar.transform.SetParent(hall.transform, false);
            pillar.transform.localPosition = new Vector3(x, 0f, z - 0.6f);
            AddPropCollider(pillar, new Vector3(0f, 2.1f, 0f), new Vector3(0.5f, 4.2f, 0.5f));
        }
        return new Vector3(0f, DeckHeight, z + 0.6f);
    }

    /// <summary>
    /// Two rows of lacquered pillars down the hall's sides, set into the east and west walls (at ±<paramref name="x"/>,
    /// the walls' inner faces), so that none stands between the camera and a fighter.
    /// </summary>
    public static void BuildPillarRows(GameObject root, CourtyardOptions o, float x, float zFrom, float zTo, int count)
    {
        var mats = new Materials(o);
        var b = new MeshBuilder();
        var positions = new List<Vector3>();
        foreach (float s in new[] { -1f, 1f })
            for (int i = 0; i < count; i++)
            {
                float z = count == 1 ? zFrom : zFrom + (zTo - zFrom) * i / (count - 1);
                Vector3 p = new(s * (x + 0.12f), 0f, z);
                positions.Add(p);
                b.AddCylinder(p + new Vector3(0f, 2.3f, 0f), 0.3f, 4.6f, o.lacquer);
                b.AddBox(p + new Vector3(0f, 0.15f, 0f), new Vector3(0.8f, 0.3f, 0.8f), Shade(o.stone, 0.8f));
                b.AddBox(p + new Vector3(0f, 4.5f, 0f), new Vector3(0.8f, 0.2f, 0.8f), o.gold);
                b.AddBox(p + new Vector3(-s * 0.05f, 3.1f, 0f), new Vector3(0.5f, 1.2f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), o.gold);
            }
        GameObject rows = Part(root, "Pillars", b.Build("Pillar rows"), mats.Wood, Vector3.Zero, Quaternion.Identity);
        foreach (Vector3 p in positions)
        {
            var pillar = new GameObject("Pillar") { layer = BoundaryLayer };
            pillar.transform.SetParent(rows.transform, false);
            pillar.transform.localPosition = p;
            AddPropCollider(pillar, new Vector3(0f, 2.3f, 0f), new Vector3(0.8f, 4.6f, 0.8f));
        }
    }

    // ---- light ------------------------------------------------------------------------------

    /// <summary>Night: a cold high moon, deep blue ambient and sky, dark fog.</summary>
    public static Light SetupNight()
    {
        Atmosphere(new Color(0.16f, 0.2f, 0.34f), new Color(0.03f, 0.04f, 0.1f), new Color(0.2f, 0.24f, 0.38f), new Color(0.08f, 0.08f, 0.12f),
            new Color(0.12f, 0.14f, 0.24f), 12f, 40f);
        return Sun("Moon", new Vector3(-0.35f, -0.8f, 0.45f), new Color(0.62f, 0.72f, 1f), 0.75f, bias: 0.04f, normalBias: 1f);
    }

    /// <summary>Misty morning in the grove: a pale green-gold light through haze.</summary>
    public static Light SetupGrove()
    {
        Atmosphere(new Color(0.3f, 0.36f, 0.3f), new Color(0.4f, 0.52f, 0.5f), new Color(0.78f, 0.82f, 0.66f), new Color(0.26f, 0.3f, 0.22f),
            new Color(0.66f, 0.72f, 0.6f), 10f, 38f);
        return Sun("Sun", new Vector3(0.3f, -0.7f, 0.65f), new Color(1f, 0.93f, 0.72f), 0.95f, bias: 0.05f, normalBias: 1.2f);
    }

    /// <summary>The demon's hall: dim red ambient, a low ember light from the fighting floor, heavy dark fog.</summary>
    public static Light SetupHall()
    {
        Atmosphere(new Color(0.36f, 0.2f, 0.18f), new Color(0.05f, 0.02f, 0.03f), new Color(0.32f, 0.08f, 0.06f), new Color(0.06f, 0.03f, 0.03f),
            new Color(0.18f, 0.05f, 0.05f), 10f, 36f);
        return Sun("Ember light", new Vector3(0.3f, -0.6f, 0.75f), new Color(1f, 0.55f, 0.35f), 0.95f, bias: 0.07f, normalBias: 1.5f);
    }

    /// <summary>Ambient light, the sky's three bands and a linear fog.</summary>
    private static void Atmosphere(Color ambient, Color skyTop, Color skyHorizon, Color skyGround, Color fog, float fogStart, float fogEnd)
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.ambientIntensity = 1f;
        RenderSettings.skyTopColor = skyTop;
        RenderSettings.skyHorizonColor = skyHorizon;
        RenderSettings.skyGroundColor = skyGround;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = fog;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
    }

    /// <summary>A directional light with soft shadows; <paramref name="bias"/> (world units) and <paramref name="normalBias"/>
    /// (texels) are tuned to how steeply it falls on the floor.</summary>
    private static Light Sun(string name, Vector3 direction, Color color, float intensity, float bias, float normalBias)
    {
        var sun = new GameObject(name);
        sun.transform.rotation = Quaternion.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        Light l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        l.color = color;
        l.intensity = intensity;
        l.shadows = LightShadows.Soft;
        l.shadowStrength = 0.7f;
        l.shadowBias = bias;
        l.shadowNormalBias = normalBias;
        return l;
    }
}
