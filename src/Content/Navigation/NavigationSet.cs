/*
 * Builds the courtyard's scenery as pairs of a drawn mesh and a separate box collider. Build lays
 * the ground box and then calls one method per piece; each collects coloured shapes in a
 * MeshBuilder, turns them into an object through Part and adds the collider through Solid. The
 * materials are made on first use and shared by the pieces. The sizes here are repeated in
 * NavigationDemo's Footprints and BuildMesh, which do not read this geometry, so a piece that is
 * moved or resized must be changed there too. WaypointMarker stands apart: NavigationDemo calls it
 * for each waypoint.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Content.Navigation;

/// <summary>
/// The navigation courtyard's own pieces, each with its solid box: the two stone terraces with slab tops, the
/// pond between them, the wooden ramp, the closed gate in the dividing wall, the low cover wall and the
/// waypoint posts.
/// </summary>
public static class NavigationSet
{
    private static readonly Color Stone = new(0.55f, 0.52f, 0.48f);
    private static readonly Color DarkStone = new(0.4f, 0.38f, 0.36f);
    private static readonly Color Slab = new(0.64f, 0.6f, 0.55f);
    private static readonly Color Timber = new(0.36f, 0.24f, 0.15f);
    private static readonly Color Lacquer = new(0.58f, 0.13f, 0.08f);
    private static readonly Color Water = new(0.12f, 0.26f, 0.3f);
    private static readonly Color Roof = new(0.2f, 0.22f, 0.27f);

    /// <summary>
    /// Static, so the materials outlast a single Build and are used again by the next one while
    /// they are alive.
    /// </summary>
    private static Material? _stone, _wood, _plain, _water;

    /// <summary>
    /// Returns the cached material, or makes it and stores it through the ref when it is null or
    /// has been destroyed. Name, texture and gloss therefore take effect only at creation.
    /// </summary>
    private static Material Lit(ref Material? m, string name, Texture2D? tex, float gloss)
    {
        if (m.IsAlive()) return m!;
        m = new Material(Shader.Find("Standard")!) { name = name, mainTexture = tex };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static Material StoneMat => Lit(ref _stone, "Terrace stone", ContentTextures.Stone, 0.12f);
    private static Material WoodMat => Lit(ref _wood, "Ramp wood", ContentTextures.Wood, 0.25f);
    private static Material PlainMat => Lit(ref _plain, "Plain", null, 0.1f);
    private static Material WaterMat => Lit(ref _water, "Pond", null, 0.9f);

    public static void Build(GameObject root)
    {
        var set = new GameObject("Navigation Set");
        set.transform.SetParent(root.transform, false);
        var ground = new GameObject("Ground");
        ground.transform.SetParent(set.transform, false);
        // The box is 1 thick, so a centre at -0.5 puts its top at y = 0, the height of the yard's
        // navigation cells.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 30f);

        Terrace(set, "Terrace", 6f, 6f, 15f, 15f);
        Terrace(set, "Far Terrace", 6f, -6f, 15f, 2.5f);
        // Fills the gap between the terraces exactly, from z = 2.5 to z = 6; the jump links in
        // BuildMesh span it.
        Pond(set, 6f, 2.5f, 15f, 6f);
        Ramp(set);
        Gate(set);
        CoverWall(set);
    }

    private static GameObject Part(GameObject parent, string name, MeshBuilder b, Material m, bool shadows = true)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        g.AddComponent<MeshFilter>().sharedMesh = b.Build(name);
        g.AddComponent<MeshRenderer>().sharedMaterial = m;
        g.GetComponent<MeshRenderer>()!.shadowCasting = shadows;
        return g;
    }

    /// <summary>
    /// The collider gets a child of its own so that it can be tilted without turning a mesh whose
    /// vertices are already tilted. The centre is a world position while the mesh is relative to
    /// its parent, so the two coincide only while the parents sit unrotated at the origin.
    /// </summary>
    private static void Solid(GameObject g, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var holder = new GameObject("Solid");
        holder.transform.SetParent(g.transform, false);
        holder.transform.position = centre;
        if (rotation is { } r) holder.transform.rotation = r;
        holder.AddComponent<BoxCollider>().size = size;
    }

    private static void Terrace(GameObject set, string name, float x0, float z0, float x1, float z1)
    {
        float h = NavigationDemo.TerraceHeight;
        var b = new MeshBuilder();
        var c = new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f);
        // the retaining wall in courses of dressed stone, a cornice, and a top of slabs
        for (int i = 0; i < 4; i++)
        {
            float y = i * 0.36f;
            // Each course is 0.34 high in a step of 0.36, leaving a 0.02 joint, and is set back
            // 0.01 per side from the one below.
            b.AddBox(new Vector3(c.X, y + 0.18f, c.Z), new Vector3(x1 - x0 - 0.02f * i, 0.34f, z1 - z0 - 0.02f * i), i % 2 == 0 ? Stone : DarkStone);
        }
        b.AddBox(new Vector3(c.X, h - 0.1f, c.Z), new Vector3(x1 - x0 + 0.12f, 0.2f, z1 - z0 + 0.12f), DarkStone);
        // Seeded from the name's length, so a terrace gets the same slab shades on each build, and
        // the two terraces (seeds 217 and 341) differ.
        var rng = new System.Random(name.Length * 31);
        // The 0.01 keeps a rounding error in the running sum from adding a slab at the far edge:
        // from 6 to 15 there are six columns, the last starting at 13.5.
        for (float x = x0; x < x1 - 0.01f; x += 1.5f)
            for (float z = z0; z < z1 - 0.01f; z += 1.5f)
            {
                float k = 0.9f + 0.16f * (float)rng.NextDouble();
                // A slab is 1.44 wide in a 1.5 step, which leaves joints of 0.06, and its
                // underside is sunk 0.01 into the cornice so that the faces do not coincide.
                b.AddBox(new Vector3(x + 0.75f, h + 0.01f, z + 0.75f), new Vector3(1.44f, 0.04f, 1.44f), new Color(Slab.r * k, Slab.g * k, Slab.b * k));
            }
        GameObject g = Part(set, name, b, StoneMat);
        // As high as TerraceHeight, so the collider's top lies level with the terrace polygons of
        // the navigation mesh.
        Solid(g, new Vector3(c.X, h * 0.5f, c.Z), new Vector3(x1 - x0, h, z1 - z0));
        // planters with shrubs along the back
        var shrubs = new MeshBuilder();
        // Both terraces get three planters; the first one's stand at z = 7.2, 9.8 and 12.4.
        for (float z = z0 + 1.2f; z < z1 - 0.8f; z += 2.6f)
        {
            shrubs.AddBox(new Vector3(x1 - 0.7f, h + 0.25f, z), new Vector3(0.9f, 0.5f, 0.9f), Timber);
            shrubs.AddSphere(new Vector3(x1 - 0.7f, h + 0.85f, z), 0.55f, new Color(0.22f, 0.36f, 0.18f));
        }
        Part(g, "Planters", shrubs, PlainMat);
    }

    private static void Pond(GameObject set, float x0, float z0, float x1, float z1)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3((x0 + x1) * 0.5f, 0.06f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 0.02f, z1 - z0), Water);
        GameObject water = Part(set, "Pond", b, WaterMat, shadows: false);
        var rim = new MeshBuilder();
        // Only the side at x0 needs a rim, since the terraces close off both z sides and x1 is the
        // ground's outer edge.
        rim.AddBox(new Vector3(x0 + 0.2f, 0.15f, (z0 + z1) * 0.5f), new Vector3(0.4f, 0.3f, z1 - z0), DarkStone);
        for (int i = 0; i < 5; i++)
            rim.AddSphere(new Vector3(x0 + 1.5f + i * 1.7f, 0.07f, z0 + 0.9f + (i % 2) * 1.6f), 0.22f, new Color(0.95f, 0.9f, 0.85f)); // lotus
        Part(water, "Rim", rim, StoneMat);
        // Matches the rim alone; the water sheet has no collider.
        Solid(water, new Vector3(x0 + 0.2f, 0.15f, (z0 + z1) * 0.5f), new Vector3(0.4f, 0.3f, z1 - z0));
    }

    private static void Ramp(GameObject set)
    {
        float h = NavigationDemo.TerraceHeight;
        Vector3 foot = new(0.75f, 0f, 12.75f), top = new(6f, h, 12.75f);
        float length = Vector3.Distance(foot, top);
        // The slope rises 1.6 over 5.25, about 17 degrees; a positive turn about Z lifts the +X
        // end, which is the terrace end.
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(h, top.X - foot.X));
        // Lowered by half the 0.16 thickness along the tilted normal, so that the top face of the
        // solid, not its middle, runs through foot and top as the ramp polygon in BuildMesh does.
        Vector3 mid = (foot + top) * 0.5f - Vector3.Transform(new Vector3(0f, 0.08f, 0f), tilt);
        var b = new MeshBuilder();
        int planks = 11;
        for (int i = 0; i < planks; i++)
        {
            // Runs from about -0.45 to 0.45, the plank's centre as a share of the length measured
            // from the middle.
            float t = (i + 0.5f) / planks - 0.5f;
            Vector3 p = mid + Vector3.Transform(new Vector3(t * length, 0.02f, 0f), tilt);
            b.AddBox(p, new Vector3(length / planks - 0.04f, 0.16f, 3f), tilt, (i % 2 == 0) ? Timber : new Color(0.42f, 0.28f, 0.17f));
        }
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 rail = mid + new Vector3(0f, 0.55f, side * 1.55f);
            b.AddBox(rail, new Vector3(length, 0.1f, 0.1f), tilt, Lacquer);
            for (int i = 0; i <= 3; i++)
            {
                // Posts are spaced in thirds along the slope line but stay upright, as they are
                // added without the tilt.
                Vector3 post = foot + (top - foot) * (i / 3f) + new Vector3(0f, 0.3f, side * 1.55f);
                b.AddBox(post, new Vector3(0.12f, 0.6f, 0.12f), Lacquer);
            }
        }
        GameObject g = Part(set, "Ramp", b, WoodMat);
        Solid(g, mid, new Vector3(length, 0.16f, 3f), tilt);
    }

    private static void Gate(GameObject set)
    {
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // Each leaf covers z from 0.02 to 1.18 on its side, leaving a slit of 0.04 between the
            // two.
            b.AddBox(new Vector3(-6f, 1.5f, side * 0.6f), new Vector3(0.18f, 3f, 1.16f), Timber);
            for (int i = 0; i < 3; i++)
                b.AddBox(new Vector3(-6f, 0.6f + i * 0.9f, side * 0.6f), new Vector3(0.24f, 0.12f, 1.1f), Lacquer);
            b.AddSphere(new Vector3(-6.14f, 1.5f, side * 0.12f), 0.07f, new Color(0.78f, 0.6f, 0.3f));
            b.AddSphere(new Vector3(-5.86f, 1.5f, side * 0.12f), 0.07f, new Color(0.78f, 0.6f, 0.3f));
        }
        GameObject g = Part(set, "Gate Doors", b, WoodMat);
        // One box across both leaves, so the gate is shut to physics; figures get past by the
        // manual link from x = -7.3 to x = -4.7.
        Solid(g, new Vector3(-6f, 1.5f, 0f), new Vector3(0.3f, 3f, 2.4f));
    }

    private static void CoverWall(GameObject set)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-1f, 0.2f, -8f), new Vector3(4.1f, 0.4f, 0.7f), DarkStone);
        b.AddBox(new Vector3(-1f, 0.85f, -8f), new Vector3(4f, 0.9f, 0.6f), new Color(0.86f, 0.83f, 0.76f));
        b.AddBox(new Vector3(-1f, 1.38f, -8f), new Vector3(4.3f, 0.16f, 0.8f), Roof);
        // The posts are 0.64 deep against the wall's 0.6, so they show by 0.02 on both faces.
        for (int i = 0; i < 5; i++) b.AddBox(new Vector3(-2.9f + i * 0.95f, 0.85f, -8f), new Vector3(0.12f, 0.9f, 0.64f), Timber);
        GameObject g = Part(set, "Cover Wall", b, StoneMat);
        // Follows the wall's body of 4 by 0.6, not the wider base and roof; the same half sizes, 2
        // and 0.3, stand in Footprints.
        Solid(g, new Vector3(-1f, 0.7f, -8f), new Vector3(4f, 1.4f, 0.6f));
    }

    /// <summary>A waypoint's post: a stone foot, a lacquered pole and a paper flag.</summary>
    public static void WaypointMarker(GameObject waypoint)
    {
        // Coordinates here are relative to the waypoint, unlike the other pieces, so the post
        // follows wherever the waypoint is placed. No collider is added.
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0f, 0.08f, 0f), 0.32f, 0.16f, DarkStone);
        b.AddCylinder(new Vector3(0f, 0.75f, 0f), 0.05f, 1.3f, Lacquer);
        b.AddBox(new Vector3(0.22f, 1.2f, 0f), new Vector3(0.4f, 0.28f, 0.02f), new Color(0.95f, 0.9f, 0.75f));
        b.AddRing(new Vector3(0f, 0.02f, 0f), 0.45f, 0.55f, new Color(0.78f, 0.6f, 0.3f), 24);
        var g = new GameObject("Marker");
        g.transform.SetParent(waypoint.transform, false);
        g.AddComponent<MeshFilter>().sharedMesh = b.Build(waypoint.name);
        g.AddComponent<MeshRenderer>().sharedMaterial = PlainMat;
    }
}
