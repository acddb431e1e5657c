/*
 * Assembles a demo courtyard entirely from code: meshes are generated, given materials and
 * colliders, and wired to the behaviours that animate them. Register ties the scene name to Build,
 * which names the layers, makes the shared materials and then calls one builder for each area.
 * Those builders get their visible objects from Part, or from Block where a box must also be
 * solid. The walkable layer links the areas, since both the character motor and the projectile
 * collide through a mask holding that layer alone. After Build returns, motion comes from the
 * attached components, among them BallRoller, which relaunches its ball on a timer.
 */
using System.Numerics;
using Content.Arena;
using Content.Clips;
using Content.Figures;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Grid;
using Ombrel.Movement;

namespace Content.Demo;

using Mesh = Engine.Rendering.Mesh;

/// <summary>
/// The movement and grid toolkits at work in one courtyard. On the left a hex board of stone slabs and rocks, where
/// two tokens take turns walking the paths found for them (lit in their colours). On the right a figure driven by
/// the character motor walks its course: up three low steps, down a gentle ramp, onto a lift that carries it to a
/// deck, down a steep slope it slides on, past a rock it brushes against, while a ball now and then rolls into
/// it. A paper lantern floats, a wheel turns, a cart rolls round the board on its path, and a launcher shoots at a
/// target board, showing the arc it predicted at each launch.
/// </summary>
public static class MovementGridDemo
{
    public const string SceneName = "MovementGridDemo";
    /// <summary>
    /// The numbers are used both as layer indices on objects and as bit positions in masks: 1
    /// &lt;&lt; 13 gives 8192, the mask for the walkable layer. Two layers sharing a number would
    /// collide as one.
    /// </summary>
    public const int HexTileLayer = 12, WalkLayer = 13, ShotLayer = 14;
    public const string HexTileLayerName = "hexTile", WalkLayerName = "walkable", ShotLayerName = "projectile";

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        // The names are set before anything is built because the hex grid is given its tile layer
        // by name, not by number.
        LayerMask.SetLayerName(HexTileLayer, HexTileLayerName);
        LayerMask.SetLayerName(WalkLayer, WalkLayerName);
        LayerMask.SetLayerName(ShotLayer, ShotLayerName);
        ArenaBuilder.SetupDusk();
        var mats = new Looks();
        var root = new GameObject("MovementGridDemo");

        BuildGround(root, mats);
        BuildBoard(mats);
        BuildCourse(root, mats);
        BuildMovers(root, mats);
        BuildLauncher(root, mats);

        ArenaBuilder.CreateMainCamera(new Vector3(0f, 15.2f, -9.6f), new Vector3(0f, 0f, 1.1f), 52f);
        MovementGridDebugView view = root.AddComponent<MovementGridDebugView>();
        // These searches go by type, so they must come after the builders that create the motor
        // and the projectile. A second object of either type would make it unclear which one the
        // debug view follows.
        view.motor = EngineObject.FindObjectOfType<MovementController>();
        view.projectile = EngineObject.FindObjectOfType<Projectile>();
        // The shot records the track it flies, for the debug view.
        if (view.projectile is not null) view.projectile.drawTrajectory = true;
    }

    /// <summary>The scene's materials: vertex colours carry the tints.</summary>
    private sealed class Looks
    {
        public readonly Material Stone = Lit("Stone", ContentTextures.Stone, 0.12f);
        public readonly Material Wood = Lit("Wood", ContentTextures.Wood, 0.2f);
        public readonly Material Plain = Lit("Plain", null, 0.15f);
        public readonly Material Glow = Unlit("Lantern glow", new Color(1f, 0.72f, 0.36f));
        public readonly Material PathA = Unlit("Path gold", new Color(1f, 0.78f, 0.3f));
        public readonly Material PathB = Unlit("Path teal", new Color(0.35f, 0.9f, 0.95f));
        public readonly Material Spark = Unlit("Spark", new Color(1f, 0.95f, 0.7f));
        public readonly Material Arc = new(Shader.Find("Particles/Additive")!) { name = "Arc", color = new Color(1f, 0.55f, 0.2f, 0.9f) };

        private static Material Lit(string name, Texture2D? tex, float gloss)
        {
            // The shader lookup is asserted to succeed, so "Standard" has to be available to the
            // engine. A null texture is allowed here and is what the Plain material passes.
            var m = new Material(Shader.Find("Standard")!) { name = name, mainTexture = tex };
            m.SetFloat("_Glossiness", gloss);
            return m;
        }

        private static Material Unlit(string name, Color c) => new(Shader.Find("Unlit/Color")!) { name = name, color = c };
    }

    /// <summary>
    /// Makes a mesh object without a collider; callers that need a solid object add one themselves.
    /// Position and rotation are local to the parent, and with a null parent they are world values.
    /// </summary>
    private static GameObject Part(GameObject? parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>A solid, visible box on the walkable layer.</summary>
    private static GameObject Block(GameObject parent, string name, Vector3 center, Vector3 size, Quaternion rotation, Color color, Material material)
    {
        var b = new MeshBuilder();
        // The mesh is centred on its own origin and the offset goes into the transform, so a
        // collider given only a size covers the same box. Baking the centre into the mesh would
        // pull the two apart.
        b.AddBox(Vector3.Zero, size, color);
        GameObject go = Part(parent, name, b.Build(name), material, center, rotation, WalkLayer);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A six-sided prism round the local origin, corners at 30 + 60·i degrees, flat-shaded.</summary>
    public static Mesh HexPrism(float radius, float bottom, float top, Color color, float sideShade)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        Vector3 Corner(int i, float y)
        {
            // The wrap lets callers ask for corner i + 1 without a check: corner 6 is corner 0
            // again, which closes the last side.
            float a = (30f + 60f * (i % 6)) * 0.017453292f;
            return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        v.Add(new Vector3(0f, top, 0f));
        n.Add(Vector3.UnitY);
        c.Add(color);
        for (int i = 0; i < 6; i++)
        {
            v.Add(Corner(i, top));
            n.Add(Vector3.UnitY);
            c.Add(color);
        }
        for (int i = 0; i < 6; i++)
        {
            t.Add(0);
            // The next corner comes before the current one so that the triangle faces up. Index 0
            // is the centre, hence the 1 +; for i = 5 the triangle is 0, 1, 6.
            t.Add(1 + (i + 1) % 6);
            t.Add(1 + i);
        }
        var side = new Color(color.r * sideShade * 0.8f, color.g * sideShade * 0.8f, color.b * sideShade * 0.8f);
        for (int i = 0; i < 6; i++)
        {
            int s = v.Count;
            Vector3 t0 = Corner(i, top), t1 = Corner(i + 1, top), b0 = Corner(i, bottom), b1 = Corner(i + 1, bottom);
            // The edge along the top crossed with the edge going down points away from the axis.
            // For side 0, between the corners at 30 and 90 degrees, the normal points to 60
            // degrees.
            Vector3 normal = Vector3.Normalize(Vector3.Cross(t1 - t0, b0 - t0));
            // Each side gets its own four vertices instead of sharing the top's corners, because a
            // shared vertex could carry only one normal and one colour.
            foreach (Vector3 p in new[] { t0, t1, b0, b1 })
            {
                v.Add(p);
                n.Add(normal);
                c.Add(side);
            }
            // Splits the side into two triangles wound the same way as the top, so both face
            // outward. For side 0, s is 7 and the indices are 7, 8, 9 and 8, 10, 9.
            t.AddRange([s, s + 1, s + 2, s + 1, s + 3, s + 2]);
        }
        var mesh = new Mesh("Hex prism");
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.SetColors(c);
        mesh.SetTriangles(t, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- ground ----------------------------------------------------------------------------------------

    private static void BuildGround(GameObject root, Looks mats)
    {
        var ground = new GameObject("Ground") { layer = WalkLayer };
        ground.transform.SetParent(root.transform, false);
        // The box is 1 high and centred at -0.5, so its upper face is exactly y = 0, the height
        // the rest of the scene is laid out from. This one collider carries everything; the slabs
        // drawn below have none.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(28f, 1f, 18f);
        // A fixed seed gives the same floor on every run. Each slab draws twice, first for its
        // shade and then for its height, so an added or reordered draw changes all the slabs after
        // it.
        var rng = new System.Random(3);
        var b = new MeshBuilder();
        const float tile = 1.4f;
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 13; j++)
            {
                float k = 0.82f + 0.18f * (float)rng.NextDouble();
                // Twenty slabs of 1.4 span 28 in x, and thirteen span 18.2 in z. Each is drawn
                // 0.06 smaller than its cell to leave a joint, and its top lies between 0 and
                // 0.012, just above the collider.
                b.AddBox(new Vector3(-14f + (i + 0.5f) * tile, -0.1f + (float)rng.NextDouble() * 0.012f, -9f + (j + 0.5f) * tile),
                    new Vector3(tile - 0.06f, 0.2f, tile - 0.06f), new Color(0.5f * k, 0.47f * k, 0.44f * k));
            }
        Part(root, "Floor", b.Build("Floor slabs"), mats.Stone, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.shadowCasting = false;
        b.Clear();
        // The top of this sheet is at -0.03, below the slabs, so it shows only through the joints
        // between them.
        b.AddBox(new Vector3(0f, -0.13f, 0f), new Vector3(28f, 0.2f, 18.2f), new Color(0.2f, 0.18f, 0.17f));
        Part(root, "Mortar", b.Build("Mortar"), mats.Plain, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.shadowCasting = false;

        // A plastered wall with a tiled cap round the back and the sides, timber posts along it.
        b.Clear();
        var wall = new Color(0.78f, 0.72f, 0.62f);
        // Only three sides are walled. The side towards negative z stays open because the camera
        // looks in from there.
        b.AddBox(new Vector3(0f, 1.5f, 8.9f), new Vector3(28f, 3f, 0.4f), wall);
        b.AddBox(new Vector3(-13.9f, 1.5f, 0f), new Vector3(0.4f, 3f, 18f), wall);
        b.AddBox(new Vector3(13.9f, 1.5f, 0f), new Vector3(0.4f, 3f, 18f), wall);
        Part(root, "Wall", b.Build("Wall"), mats.Stone, Vector3.Zero, Quaternion.Identity);
        b.Clear();
        var tiles = new Color(0.24f, 0.2f, 0.2f);
        b.AddBox(new Vector3(0f, 3.1f, 8.9f), new Vector3(28.6f, 0.22f, 0.9f), tiles);
        b.AddBox(new Vector3(-13.9f, 3.1f, 0f), new Vector3(0.9f, 0.22f, 18.6f), tiles);
        b.AddBox(new Vector3(13.9f, 3.1f, 0f), new Vector3(0.9f, 0.22f, 18.6f), tiles);
        for (int i = 0; i <= 10; i++) b.AddBox(new Vector3(-13.5f + i * 2.7f, 1.5f, 8.62f), new Vector3(0.22f, 3f, 0.2f), new Color(0.36f, 0.22f, 0.12f));
        for (int i = 0; i <= 6; i++)
        {
            b.AddBox(new Vector3(-13.62f, 1.5f, -8.8f + i * 2.93f), new Vector3(0.2f, 3f, 0.22f), new Color(0.36f, 0.22f, 0.12f));
            b.AddBox(new Vector3(13.62f, 1.5f, -8.8f + i * 2.93f), new Vector3(0.2f, 3f, 0.22f), new Color(0.36f, 0.22f, 0.12f));
        }
        Part(root, "Wall Timber", b.Build("Wall timber"), mats.Wood, Vector3.Zero, Quaternion.Identity);
    }

    // ---- hex board -----------------------------------------------------------------------------------------

    private static void BuildBoard(Looks mats)
    {
        var tilesParent = new GameObject("Board Tiles") { tag = "TilesParent" };
        // The cart's path in BuildMovers is centred on this same point by a repeated literal, so
        // moving the board means changing both.
        tilesParent.transform.position = new Vector3(-6.3f, 0f, 0.6f);

        var template = new GameObject("Hex Tile Template");
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        // The template stays inactive so that it does not appear as a tile of its own; the tiles
        // of the finished grid are switched on after CreateGrid.
        template.SetActive(false);

        var boardGo = new GameObject("Hex Board");
        DemoHexGrid grid = boardGo.AddComponent<DemoHexGrid>();
        grid.gridParams = new HexGridParams
        {
            gridShape = HexGridLayout.HEXAGON, horizontalTilesCount = 5, verticalTilesCount = 5, tileOrientation = HexOrientation.POINTY,
            sideLength = 0.6f, tilePrefab = template, tileLayerName = HexTileLayerName,
        };
        grid.slabMaterial = mats.Stone;
        grid.rockMaterial = mats.Stone;
        // The three coordinates of a hex add up to zero, as in -4 + 4 + 0. The two starts mirror
        // each other through the centre of the board.
        var startA = new HexCoordinates(-4, 4, 0);
        var startB = new HexCoordinates(4, -4, 0);
        // Both starts are listed before CreateGrid, because the tokens are placed on these tiles
        // straight afterwards and the lookups there assume that a tile is found.
        grid.keepOpen.Add(startA);
        grid.keepOpen.Add(startB);
        grid.CreateGrid();
        foreach (DemoHexTile t in grid.Tiles) t.gameObject.SetActive(true);

        // The marker radius is 0.6 * 0.62 = 0.372. A tile with sides of 0.6 measures about 0.52
        // from centre to edge, so a rim of the tile stays visible around the marker.
        Mesh marker = HexPrism(0.6f * 0.62f, 0f, 0.012f, Color.white, 1f);
        HexToken a = Token(grid, grid.TileCompFromCoords(startA)!, "Token Gold", new Color(0.85f, 0.62f, 0.2f), mats.PathA, marker, 3, mats);
        HexToken b = Token(grid, grid.TileCompFromCoords(startB)!, "Token Teal", new Color(0.2f, 0.62f, 0.7f), mats.PathB, marker, 2, mats);
        // The tokens refer to each other, so both must exist before either link is set. The links,
        // and joining the turn order, come before any goal is planned and before combat starts.
        a.other = b;
        b.other = a;

        HexTokenTurns turns = new GameObject("Board Turns").AddComponent<HexTokenTurns>();
        turns.clientInterval = 0.25f;
        turns.turnInterval = 0.35f;
        turns.Join(a);
        turns.Join(b);
        a.PlanNewGoal();
        b.PlanNewGoal();
        turns.StartCombat();
    }

    /// <summary>
    /// Models the token from its base upwards, with its origin at the foot, so it can be placed by
    /// the tile's position plus a lift of 0.06. The mesh is 0.77 tall, or about 0.96 after the
    /// scale of 1.25.
    /// </summary>
    private static HexToken Token(DemoHexGrid grid, DemoHexTile at, string name, Color color, Material pathMaterial, Mesh marker, int priority, Looks mats)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0f, 0.06f, 0f), 0.24f, 0.12f, new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f));
        b.AddCylinder(new Vector3(0f, 0.32f, 0f), 0.12f, 0.42f, color);
        b.AddSphere(new Vector3(0f, 0.62f, 0f), 0.15f, color);
        b.AddBox(new Vector3(0f, 0.62f, 0.12f), new Vector3(0.08f, 0.05f, 0.1f), new Color(0.1f, 0.08f, 0.06f)); // faces where it goes
        GameObject go = Part(null, name, b.Build(name), mats.Plain, at.transform.position + Vector3.UnitY * 0.06f, Quaternion.Identity);
        go.transform.localScale = new Vector3(1.25f);
        HexToken token = go.AddComponent<HexToken>();
        token.grid = grid;
        token.at = at;
        token.priority = priority;
        token.IsAI = true;
        token.pathMaterial = pathMaterial;
        token.markerMesh = marker;
        return token;
    }

    // ---- the motor's course ----------------------------------------------------------------------------------

    private static void BuildCourse(GameObject root, Looks mats)
    {
        var course = new GameObject("Course");
        course.transform.SetParent(root.transform, false);
        var stone = new Color(0.66f, 0.6f, 0.52f);
        var wood = new Color(0.5f, 0.34f, 0.2f);

        // Three steps of 0.15 up to a landing, then a ramp of 30 degrees down.
        Block(course, "Step 1", new Vector3(3.9f, 0.075f, -4.2f), new Vector3(0.6f, 0.15f, 1.6f), Quaternion.Identity, new Color(0.8f, 0.74f, 0.62f), mats.Stone);
        Block(course, "Step 2", new Vector3(4.5f, 0.15f, -4.2f), new Vector3(0.6f, 0.3f, 1.6f), Quaternion.Identity, new Color(0.68f, 0.62f, 0.52f), mats.Stone);
        Block(course, "Landing", new Vector3(5.7f, 0.225f, -4.2f), new Vector3(1.8f, 0.45f, 1.6f), Quaternion.Identity, new Color(0.58f, 0.53f, 0.45f), mats.Stone);
        // The sloping length for a drop of 0.45 at 30 degrees is 0.45 / 0.5 = 0.9. The block is
        // made 0.2 longer, 0.1 past each end, so that no gap opens at the joints.
        float ramp = 0.45f / MathF.Sin(30f * 0.017453292f);
        // Takes the middle of the sloping line, which runs about 0.78 in x from the landing's edge
        // at 6.6, then moves back along the slope's normal by half the block's thickness. That
        // puts the upper face, not the block's centre, on the line. The normal is written out for
        // 30 degrees and must change with the angle.
        Vector3 rampMid = new Vector3(6.6f + 0.45f / MathF.Tan(30f * 0.017453292f) * 0.5f, 0.225f, -4.2f) - new Vector3(0.5f, 0.866f, 0f) * 0.1f;
        Block(course, "Ramp 30", rampMid, new Vector3(ramp + 0.2f, 0.2f, 1.6f), Quaternion.Euler(0f, 0f, -30f), wood, mats.Wood);

        // The lift beside the deck, the deck, and the steep slope of 55 degrees down from its far edge.
        GameObject lift = Block(course, "Lift", new Vector3(8.4f, -0.12f, 0f), new Vector3(1.4f, 0.3f, 1.4f), Quaternion.Identity, new Color(0.45f, 0.32f, 0.2f), mats.Wood);
        LiftPlatform mover = lift.AddComponent<LiftPlatform>();
        // These are heights of the block's centre. With a thickness of 0.3 the lift's top goes
        // from 0.03, almost level with the ground, to 1.5, flush with the deck.
        mover.low = -0.12f;
        mover.high = 1.35f;
        // The posts leave 0.07 on either side of the lift, whose edges are at 7.7 and 9.1, so it
        // can pass between them.
        Block(course, "Lift Post L", new Vector3(7.55f, 1.2f, -0.75f), new Vector3(0.16f, 2.4f, 0.16f), Quaternion.Identity, wood * 0.8f, mats.Wood);
        Block(course, "Lift Post R", new Vector3(9.25f, 1.2f, -0.75f), new Vector3(0.16f, 2.4f, 0.16f), Quaternion.Identity, wood * 0.8f, mats.Wood);
        // The deck's near face is at z = 0.7, exactly where the lift ends, so the figure can step
        // across without a gap.
        Block(course, "Deck", new Vector3(8.5f, 0.75f, 1.95f), new Vector3(2.6f, 1.5f, 2.5f), Quaternion.Identity, stone * 0.85f, mats.Stone);
        float slopeLen = 1.5f / MathF.Sin(55f * 0.017453292f);
        // Worked out like the ramp, but falling towards negative x, so the normal's x is negative.
        // The run is about 1.05, which brings the foot of the slope to x = 6.15, short of the
        // route's next point at 5.4.
        Vector3 slopeMid = new Vector3(7.2f - 1.5f / MathF.Tan(55f * 0.017453292f) * 0.5f, 0.75f, 1.95f) - new Vector3(-0.819f, 0.574f, 0f) * 0.1f;
        Block(course, "Slope 55", slopeMid, new Vector3(slopeLen + 0.2f, 0.2f, 2.5f), Quaternion.Euler(0f, 0f, 55f), new Color(0.55f, 0.5f, 0.44f), mats.Stone);

        // A rock beside the way back, solid by its own triangles.
        var rb = new MeshBuilder();
        rb.AddSphere(Vector3.Zero, 0.5f, new Color(0.46f, 0.44f, 0.4f));
        Mesh rockMesh = rb.Build("Rock");
        GameObject rock = Part(course, "Rock", rockMesh, mats.Stone, new Vector3(3.9f, 0.25f, 2.35f), Quaternion.Euler(10f, 30f, 0f), WalkLayer);
        rock.transform.localScale = new Vector3(1.3f, 0.9f, 1.1f);
        // The collider uses the same mesh as the renderer, and both sit under the object's uneven
        // scale, so the solid shape follows the flattened rock that is seen.
        rock.AddComponent<MeshCollider>().sharedMesh = rockMesh;

        // The figure: outside the layers it collides with, a trigger volume for the pushes of bodies.
        Figure figure = HumanoidBuilder.Build(FigurePresets.Player);
        figure.transform.position = new Vector3(2.2f, 0.05f, -4.2f);
        figure.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        figure.SetWeaponsInHand(false);
        var anim = figure.gameObject.AddComponent<Engine.Animation.Animation>();
        anim.playAutomatically = false;
        anim.AddClip(MotionShapes.Walk("walk", 0.9f, Stance.Unarmed, stride: 0.7f));
        anim.AddClip(MotionShapes.Idle("idle", 2.4f, Stance.Unarmed));
        BoxCollider volume = figure.gameObject.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // The volume is centred at half its height, so it reaches from the figure's feet at 0 up
        // to 1.6.
        volume.center = new Vector3(0f, 0.8f, 0f);
        volume.size = new Vector3(0.9f, 1.6f, 0.9f);
        MovementController motor = figure.gameObject.AddComponent<MovementController>();
        motor.displayDebugInfo = motor.displayExtendedDebugInfo = motor.displayConfigGizmos = false;
        // Only the walkable layer counts as solid for the motor. Any new obstacle for the figure
        // must be put on that layer, as Block does and as the rock and the ball do by hand.
        motor._collidable = 1 << WalkLayer;
        motor._rigidbodyTransferAmount = 0.6f;

        MotorCourseDriver driver = figure.gameObject.AddComponent<MotorCourseDriver>();
        driver.motor = motor;
        driver.lift = mover;
        // The points lead over the steps and ramp, round to the lift, across the deck, down the
        // slope, past the rock and back to the figure's starting place. Every height is given as
        // 0, even over the deck at 1.5.
        driver.route =
        [
            new(8.4f, 0f, -4.2f),
            new(8.4f, 0f, -1.7f),
            new(8.4f, 0f, 0f),
            new(8.4f, 0f, 1.7f),
            new(5.4f, 0f, 1.7f),
            new(2.2f, 0f, 1.7f),
            new(2.2f, 0f, -4.2f),
        ];
        // An index into the route: entry 2 is (8.4, 0, 0), the middle of the lift. Adding or
        // removing an earlier point means changing this too.
        driver.liftStop = 2;

        // Now and then a ball rolls across the start of the course.
        var ball = new MeshBuilder();
        ball.AddSphere(Vector3.Zero, 0.3f, new Color(0.7f, 0.25f, 0.2f));
        // The ball shares the walkable layer, so the motor's mask includes it and the figure can
        // be blocked by it. Its x of 2.2 matches the figure's start, which puts that spot in its
        // way.
        GameObject ballGo = Part(null, "Rolling Ball", ball.Build("Ball"), mats.Plain, new Vector3(2.2f, 0.3f, -8f), Quaternion.Identity, WalkLayer);
        ballGo.AddComponent<SphereCollider>().radius = 0.3f;
        ballGo.AddComponent<Rigidbody>();
        ballGo.AddComponent<BallRoller>().from = new Vector3(2.2f, 0.32f, -7.6f);
    }

    // ---- movers ----------------------------------------------------------------------------------------------

    private static void BuildMovers(GameObject root, Looks mats)
    {
        // A paper lantern that floats above the middle of the courtyard.
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 0.4f, new Color(1f, 0.75f, 0.42f));
        GameObject lantern = Part(null, "Floating Lantern", b.Build("Lantern paper"), mats.Glow, new Vector3(0.2f, 2.6f, 1.0f), Quaternion.Identity);
        lantern.transform.localScale = new Vector3(1f, 1.25f, 1f);
        b.Clear();
        b.AddCylinder(new Vector3(0f, 0.34f, 0f), 0.2f, 0.07f, new Color(0.25f, 0.15f, 0.08f));
        b.AddCylinder(new Vector3(0f, -0.34f, 0f), 0.2f, 0.07f, new Color(0.25f, 0.15f, 0.08f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            b.AddBox(new Vector3(MathF.Cos(a) * 0.39f, 0f, MathF.Sin(a) * 0.39f), new Vector3(0.03f, 0.62f, 0.03f), new Color(0.3f, 0.18f, 0.1f));
        }
        b.AddCylinder(new Vector3(0f, -0.46f, 0f), 0.025f, 0.2f, new Color(0.8f, 0.2f, 0.15f));
        // The frame and the light are children of the lantern, so they float and turn with it. The
        // frame also inherits the upright stretch of 1.25.
        Part(lantern, "Frame", b.Build("Lantern frame"), mats.Wood, Vector3.Zero, Quaternion.Identity);
        var glow = new GameObject("Lantern Light");
        glow.transform.SetParent(lantern.transform, false);
        Light lamp = glow.AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = new Color(1f, 0.7f, 0.4f);
        lamp.intensity = 1.6f;
        lamp.range = 5f;
        Floating floating = lantern.AddComponent<Floating>();
        floating._axis = Vector3.UnitY;
        floating._floatRange = 0.3f;
        floating._speed = 2f;
        lantern.AddComponent<Spin>()._speed = 12f;

        // A wheel turning on its axle at the back.
        b.Clear();
        var rim = new Color(0.42f, 0.28f, 0.16f);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            // Turning each block by its own angle points its thin side at the hub and lays its
            // 0.46 length along the rim. The sixteen places are about 0.43 apart, so neighbouring
            // blocks overlap slightly and the rim looks closed.
            b.AddBox(new Vector3(MathF.Cos(a) * 1.1f, MathF.Sin(a) * 1.1f, 0f), new Vector3(0.16f, 0.46f, 0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a), rim);
        }
        // Each bar spans the full diameter, so four bars at steps of 45 degrees make eight spokes.
        for (int i = 0; i < 4; i++)
            b.AddBox(Vector3.Zero, new Vector3(2.2f, 0.08f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 4f), rim * 0.8f);
        b.AddCylinder(Vector3.Zero, 0.16f, 0.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Color(0.2f, 0.16f, 0.12f));
        GameObject wheel = Part(null, "Spinning Wheel", b.Build("Wheel"), mats.Wood, new Vector3(11.4f, 1.5f, 7.9f), Quaternion.Identity);
        Spin spin = wheel.AddComponent<Spin>();
        spin._axis = Vector3.UnitZ;
        spin._speed = 40f;
        b.Clear();
        b.AddBox(new Vector3(0f, 0.75f, 0.3f), new Vector3(0.2f, 1.5f, 0.2f), new Color(0.3f, 0.2f, 0.12f));
        // The stand is a separate object, 0.3 behind the wheel's centre; as part of the wheel's
        // mesh it would turn with it.
        Part(root, "Wheel Stand", b.Build("Wheel stand"), mats.Wood, new Vector3(11.4f, 0f, 7.9f), Quaternion.Identity);

        // A cart that rolls round the board on a closed path.
        var pathGo = new GameObject("Cart Path");
        pathGo.transform.position = new Vector3(-6.3f, 0f, 0.6f);
        PathMgr path = pathGo.AddComponent<PathMgr>();
        path.loop = true;
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f;
            // The points are passed in world space, so the path object's own position is added.
            // Ten points 36 degrees apart form an ellipse of 6.3 by 6, and the loop flag joins the
            // last to the first.
            path.AddPoint(pathGo.transform.position + new Vector3(MathF.Cos(a) * 6.3f, 0f, MathF.Sin(a) * 6f));
        }
        b.Clear();
        b.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(0.7f, 0.3f, 1.1f), new Color(0.55f, 0.36f, 0.2f));
        b.AddBox(new Vector3(0f, 0.62f, 0.1f), new Vector3(0.6f, 0.1f, 0.8f), new Color(0.75f, 0.6f, 0.3f)); // a load of straw
        foreach (float x in new[] { -0.38f, 0.38f })
            foreach (float z in new[] { -0.35f, 0.35f })
                b.AddCylinder(new Vector3(x, 0.22f, z), 0.22f, 0.07f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), new Color(0.25f, 0.17f, 0.1f));
        GameObject cart = Part(null, "Cart", b.Build("Cart"), mats.Wood, Vector3.Zero, Quaternion.Identity);
        PathFollower follow = cart.AddComponent<PathFollower>();
        follow.path = path;
        follow.speed = 1.1f;
    }

    // ---- launcher --------------------------------------------------------------------------------------------

    private static void BuildLauncher(GameObject root, Looks mats)
    {
        var b = new MeshBuilder();
        var wood = new Color(0.4f, 0.27f, 0.15f);
        b.AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, 0.7f, 0.7f), wood);
        // A cylinder stands along y, so turning it by -55 degrees about z leaves it 35 degrees
        // above the x axis. The muzzle's direction below uses the same 35 degrees, and the two
        // must be changed together.
        b.AddCylinder(new Vector3(0.25f, 0.92f, 0f), 0.09f, 0.7f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -55f * 0.017453292f), new Color(0.2f, 0.18f, 0.16f));
        GameObject launcher = Part(root, "Launcher", b.Build("Launcher"), mats.Wood, new Vector3(2.4f, 0f, 5.6f), Quaternion.Identity);
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(launcher.transform, false);
        muzzle.transform.localPosition = new Vector3(0.45f, 1.05f, 0f);
        // LookRotation turns the muzzle's forward axis to this direction, towards the target in x
        // and upwards. The rotation is set in world space, which equals local space here because
        // the launcher is not rotated.
        muzzle.transform.rotation = Quaternion.LookRotation(Vector3.Normalize(new Vector3(MathF.Cos(35f * 0.017453292f), MathF.Sin(35f * 0.017453292f), 0f)));

        // The target board it shoots at.
        b.Clear();
        b.AddBox(new Vector3(0f, 0.8f, 0f), new Vector3(0.16f, 1.6f, 1.3f), new Color(0.72f, 0.62f, 0.45f));
        b.AddRing(Vector3.Zero, 0f, 0.4f, new Color(0.8f, 0.2f, 0.15f), 32);
        Mesh boardMesh = b.Build("Target board");
        GameObject board = Part(root, "Target Board", boardMesh, mats.Plain, new Vector3(8.6f, 0f, 5.6f), Quaternion.Identity, WalkLayer);
        BoxCollider boardCol = board.AddComponent<BoxCollider>();
        // The board's origin is at its foot, so the collider needs a centre of half the height to
        // match the box that is drawn.
        boardCol.center = new Vector3(0f, 0.8f, 0f);
        boardCol.size = new Vector3(0.16f, 1.6f, 1.3f);
        b.Clear();
        b.AddRing(Vector3.Zero, 0f, 0.35f, new Color(0.85f, 0.2f, 0.15f), 32);
        b.AddRing(new Vector3(0f, 0.001f, 0f), 0.12f, 0.22f, new Color(0.95f, 0.9f, 0.8f), 32);
        // The rings lie flat facing up, and a quarter turn about z makes them face negative x,
        // towards the launcher. The offset of -0.081 puts them 0.001 in front of the board's face
        // at -0.08, so the surfaces do not flicker through each other.
        Part(board, "Bullseye", b.Build("Bullseye"), mats.Plain, new Vector3(-0.081f, 0.85f, 0f), Quaternion.Euler(0f, 0f, 90f));

        // The shot: a trigger on a layer its own mask skips, so nothing of its own stops it short of its target.
        b.Clear();
        b.AddSphere(Vector3.Zero, 0.09f, new Color(0.25f, 0.22f, 0.2f));
        GameObject shot = Part(null, "Projectile", b.Build("Shot"), mats.Plain, muzzle.transform.position, muzzle.transform.rotation, ShotLayer);
        SphereCollider shotCol = shot.AddComponent<SphereCollider>();
        shotCol.radius = 0.09f;
        shotCol.isTrigger = true;
        shot.AddComponent<Rigidbody>();
        Projectile projectile = shot.AddComponent<Projectile>();
        // Speed and angle suit the target's distance. With gravity at 9.81 and wind left out, the
        // shot covers the 5.67 to the board's face in about 0.91 seconds and arrives near 0.95
        // high, close to the bullseye's centre at 0.85.
        projectile.muzzleSpeed = 7.6f;
        projectile.colliderLayerMask = 1 << WalkLayer;
        projectile.maxRange = 30f;
        projectile.wind = new Vector3(0f, 0f, 0.5f);
        TrailRenderer trail = shot.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.startWidth = 0.12f;
        trail.sharedMaterial = mats.Arc;

        var arcGo = new GameObject("Predicted Arc");
        LineRenderer arc = arcGo.AddComponent<LineRenderer>();
        arc.startWidth = arc.endWidth = 0.09f;
        arc.startColor = new Color(1f, 0.7f, 0.3f, 0.9f);
        arc.endColor = new Color(1f, 0.45f, 0.2f, 0.9f);
        arc.sharedMaterial = mats.Arc;
        b.Clear();
        b.AddSphere(Vector3.Zero, 0.1f, Color.white);
        GameObject mark = Part(null, "Predicted Hit", b.Build("Mark"), mats.PathA, Vector3.Zero, Quaternion.Identity);
        b.Clear();
        b.AddSphere(Vector3.Zero, 0.2f, Color.white);
        GameObject flash = Part(null, "Hit Flash", b.Build("Flash"), mats.Spark, Vector3.Zero, Quaternion.Identity);
        // The flash starts hidden, since nothing has been hit yet; the launcher receives its
        // transform below.
        flash.SetActive(false);

        ProjectileLauncher l = launcher.AddComponent<ProjectileLauncher>();
        l.projectile = projectile;
        l.muzzle = muzzle.transform;
        l.arc = arc;
        l.predictedMark = mark.transform;
        l.hitFlash = flash.transform;
    }
}

/// <summary>Sends its ball rolling across the course every few seconds, back from where it started.</summary>
public sealed class BallRoller : Behaviour
{
    public Vector3 from;
    public Vector3 velocity = new(0f, 0f, 2.6f);
    public float every = 7f;
    /// <summary>
    /// The first roll comes after 2.5 seconds, sooner than the later ones.
    /// </summary>
    private float _next = 2.5f;

    public override void Update()
    {
        _next -= Time.deltaTime;
        if (_next > 0f) return;
        // The timer restarts from the full interval and drops any overshoot, so rolls come
        // slightly more than 7 seconds apart, by up to a frame. It restarts before the body is
        // checked, so a missing body is looked up once per interval, not every frame.
        _next = every;
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is null) return;
        // Transform and body are both moved, so that the drawn object and the simulated one agree
        // at once.
        transform.position = from;
        body.position = from;
        body.velocity = velocity;
        // Clears the spin left over from the previous roll, which would otherwise bend or slow the
        // new one.
        body.angularVelocity = Vector3.Zero;
    }
}
