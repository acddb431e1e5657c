/*
 * Builds the arena's small objects in code, without model files, by two routes. RegisterTemplates
 * stores factories under resource paths, so it has to run before those paths are asked for; the
 * public prop builders create their object at once under a parent and return its main script. Both
 * routes draw geometry with MeshBuilder, give it a Lit material, add colliders and sound where
 * needed, and write the tuning values into a script such as Stuff, Bucket, Door or Wood, which
 * holds the gameplay. Two behaviours animate the results each frame: Hover bobs pick-ups and the
 * quiver's marker, and DoorLeaves turns the gate's leaves to follow its Door.
 */
using System.Numerics;
using Content.Sound;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;

namespace Content.Arena;

/// <summary>
/// The arena's props: the pick-up templates that buckets drop ("Prefabs/Stuff/PickUpHeart", "PickUpFist",
/// "PickUpWine"), the ninja's log ("Prefabs/Stuff/Wood"), and the scene props a stage places (breakable
/// buckets, the bamboo quiver that flies as an arrow, gate doors, the healing shrine).
/// </summary>
public static class StageProps
{
    /// <summary>
    /// These paths are the keys the templates are registered under, so code that loads a template
    /// has to ask for exactly the same string.
    /// </summary>
    public const string HeartPath = "Prefabs/Stuff/PickUpHeart";
    public const string FistPath = "Prefabs/Stuff/PickUpFist";
    public const string WinePath = "Prefabs/Stuff/PickUpWine";
    public const string WoodPath = "Prefabs/Stuff/Wood";

    /// <summary>Health a heart gives back.</summary>
    public const float HeartHeal = 30f;
    /// <summary>Seconds of drunkenness in a gourd of wine.</summary>
    public const float WineSeconds = 10f;
    /// <summary>Damage, speed and momentum of the thrown bamboo arrow.</summary>
    public const float ArrowDamage = 60f, ArrowSpeed = 22f, ArrowMomentum = 4f;

    /// <summary>
    /// The palette is passed to MeshBuilder shape by shape, which lets one mesh with a single
    /// material show several colours.
    /// </summary>
    private static readonly Color Lacquer = new(0.62f, 0.1f, 0.08f);
    private static readonly Color Gold = new(0.86f, 0.68f, 0.27f);
    private static readonly Color Timber = new(0.42f, 0.27f, 0.15f);
    private static readonly Color DarkTimber = new(0.2f, 0.13f, 0.08f);
    private static readonly Color Iron = new(0.16f, 0.15f, 0.15f);
    private static readonly Color BambooGreen = new(0.42f, 0.6f, 0.26f);

    /// <summary>
    /// Registers factories only: meshes, materials and objects are made when a factory runs, not
    /// here. The number given to each pick-up is read according to its effect: 30 health for the
    /// heart, 10 seconds for the wine, and 0 for the fist, whose effect takes no amount.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.Register(HeartPath, () => PickUp("PickUpHeart", HeartMesh(), StuffEffectType.HEAL, HeartHeal, ArenaSounds.PickUpHeal, new Color(1f, 0.35f, 0.3f)));
        Resources.Register(FistPath, () => PickUp("PickUpFist", FistMesh(), StuffEffectType.CALL_HELP, 0f, ArenaSounds.PickUpFist, new Color(1f, 0.85f, 0.4f)));
        Resources.Register(WinePath, () => PickUp("PickUpWine", WineMesh(), StuffEffectType.DRUNKEN, WineSeconds, ArenaSounds.PickUpWine, new Color(0.75f, 0.9f, 1f)));
        Resources.Register(WoodPath, WoodTemplate);
    }

    /// <summary>
    /// Makes a new material on every call. A caller that wants several renderers to share one has
    /// to keep the result, as Gate does for its two leaves.
    /// </summary>
    private static Material Lit(string name, float gloss = 0.2f)
    {
        var m = new Material(Shader.standard) { name = name };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// Adds a silent source that some script has to play. It is fully positional, and within 4
    /// units of it the sound does not get louder. The source is returned so that a caller can
    /// override these settings, as Shrine does.
    /// </summary>
    private static AudioSource Sound(GameObject go, string clipName)
    {
        AudioSource a = go.AddComponent<AudioSource>();
        a.clip = SoundLibrary.Get(clipName);
        a.playOnAwake = false;
        a.spatialBlend = 1f;
        a.minDistance = 4f;
        return a;
    }

    // ---- pick-ups ----------------------------------------------------------------------------

    /// <summary>A floating, turning token on its own mesh, audio source and trigger, with its effect.</summary>
    private static GameObject PickUp(string name, Mesh mesh, StuffEffectType effect, float value, string sound, Color glow)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        Material m = Lit(name, 0.6f);
        // Only about a third of the glow colour is emitted, so the token is tinted while the
        // colours of its mesh still show.
        m.SetColor("_EmissionColor", glow * 0.35f);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        // A trigger reports contact without blocking, so fighters can walk through the token. Its
        // radius of 0.7 is larger than the mesh, which makes the token easy to collect.
        SphereCollider trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.7f;
        Sound(go, sound);
        Stuff stuff = go.AddComponent<Stuff>();
        stuff._effectType = effect;
        // The meaning of this value depends on the effect type: the same field holds health for a
        // heart, seconds for wine and damage for the bamboo arrow.
        stuff._effectVal1 = value;
        go.AddComponent<Hover>();
        return go;
    }

    /// <summary>
    /// Two spheres form the lobes and a square box turned 45 degrees forms the point. The box's
    /// half diagonal is 0.27 × 0.707, about 0.19, so its lower corner lies at -0.04 - 0.19 = -0.23
    /// and its side corners at ±0.19, under the lobes.
    /// </summary>
    private static Mesh HeartMesh()
    {
        var b = new MeshBuilder();
        Color red = new(0.85f, 0.08f, 0.1f);
        b.AddSphere(new Vector3(-0.12f, 0.1f, 0f), 0.16f, red);
        b.AddSphere(new Vector3(0.12f, 0.1f, 0f), 0.16f, red);
        b.AddBox(new Vector3(0f, -0.04f, 0f), new Vector3(0.27f, 0.27f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), red);
        // The ring lies 0.45 below the token's origin, as in the other two tokens. A token placed
        // 0.45 above the floor therefore has its ring at floor level at the lowest point of its
        // bob.
        b.AddRing(new Vector3(0f, -0.45f, 0f), 0.22f, 0.3f, Gold, 24);
        return b.Build("Heart token");
    }

    /// <summary>A clenched fist on a lacquered disc: the sign that calls the ally.</summary>
    private static Mesh FistMesh()
    {
        var b = new MeshBuilder();
        Color skin = new(0.86f, 0.66f, 0.5f);
        // A cylinder stands along y by default; the quarter turn about x makes the disc face along
        // z. The hand is then built out on its -z side.
        b.AddCylinder(Vector3.Zero, 0.3f, 0.06f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Lacquer);
        b.AddBox(new Vector3(0f, 0.02f, -0.06f), new Vector3(0.26f, 0.2f, 0.14f), skin);
        // Four fingers at x = -0.09, -0.03, 0.03 and 0.09. Each is 0.055 wide on a 0.06 step,
        // which leaves a thin 0.005 gap that keeps them apart to the eye.
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vector3(-0.09f + 0.06f * i, 0.12f, -0.09f), new Vector3(0.055f, 0.08f, 0.09f), skin);
        b.AddBox(new Vector3(0.14f, 0f, -0.1f), new Vector3(0.06f, 0.13f, 0.07f), skin);
        b.AddRing(new Vector3(0f, -0.45f, 0f), 0.22f, 0.3f, Gold, 24);
        return b.Build("Fist token");
    }

    /// <summary>A gourd of wine with a red cord.</summary>
    private static Mesh WineMesh()
    {
        var b = new MeshBuilder();
        Color gourd = new(0.78f, 0.58f, 0.26f);
        b.AddSphere(new Vector3(0f, -0.08f, 0f), 0.2f, gourd);
        b.AddSphere(new Vector3(0f, 0.17f, 0f), 0.12f, gourd);
        b.AddCylinder(new Vector3(0f, 0.07f, 0f), 0.07f, 0.06f, Lacquer);
        b.AddCylinder(new Vector3(0f, 0.3f, 0f), 0.04f, 0.07f, DarkTimber);
        b.AddRing(new Vector3(0f, -0.45f, 0f), 0.22f, 0.3f, Gold, 24);
        return b.Build("Wine gourd");
    }

    /// <summary>The log the ninja leaves in its place: it hangs still until its own script lets it fall.</summary>
    private static GameObject WoodTemplate()
    {
        // The log is centred on its origin and reaches 0.75 above and below it, so it has to be
        // spawned that far up to stand on the floor.
        var go = new GameObject("Wood");
        var b = new MeshBuilder();
        Quaternion upright = Quaternion.Identity;
        b.AddCylinder(Vector3.Zero, 0.22f, 1.5f, upright, Timber);
        b.AddCylinder(new Vector3(0f, 0.76f, 0f), 0.2f, 0.02f, upright, new Color(0.7f, 0.55f, 0.35f));
        b.AddBox(new Vector3(0.18f, 0.2f, 0f), new Vector3(0.22f, 0.05f, 0.05f), DarkTimber);
        b.AddBox(new Vector3(-0.1f, -0.3f, 0.12f), new Vector3(0.05f, 0.05f, 0.2f), DarkTimber);
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Log");
        go.AddComponent<MeshRenderer>().sharedMaterial = Lit("Log");
        BoxCollider box = go.AddComponent<BoxCollider>();
        // The box matches the trunk (twice the 0.22 radius, and 1.5 high); the branch stubs stick
        // out of it and do not collide.
        box.size = new Vector3(0.44f, 1.5f, 0.44f);
        Rigidbody body = go.AddComponent<Rigidbody>();
        // With gravity off the body stays where it is spawned. The Wood script is handed this body
        // directly.
        body.useGravity = false;
        body.mass = 20f;
        go.AddComponent<Wood>()._rigidbody = body;
        return go;
    }

    // ---- scene props -------------------------------------------------------------------------

    /// <summary>A water bucket the player can smash for its bonus, under <paramref name="parent"/>.</summary>
    public static Bucket Bucket(Transform parent, Vector3 position, BucketBonusType bonus)
    {
        // Builds the bucket but does not list it with the stage manager. StageBuilder.Bucket does
        // that afterwards, so a bucket made by calling this method directly is missing from the
        // manager's interactable objects.
        var go = new GameObject("Bucket");
        go.transform.SetParent(parent, false);
        // This sets the world position after parenting, so the point given is not relative to the
        // parent. The origin is the centre of the bucket's base.
        go.transform.position = position;

        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0f, 0.35f, 0f), 0.32f, 0.7f, Timber);
        // The iron hoops are 0.015 wider in radius than the staves, so they stand proud instead of
        // sharing a surface with the wood.
        foreach (float y in new[] { 0.1f, 0.6f })
            b.AddCylinder(new Vector3(0f, y, 0f), 0.335f, 0.06f, Iron);
        b.AddCylinder(new Vector3(0f, 0.66f, 0f), 0.27f, 0.02f, new Color(0.22f, 0.3f, 0.38f));
        b.AddBox(new Vector3(0f, 0.95f, 0f), new Vector3(0.6f, 0.04f, 0.04f), DarkTimber);
        foreach (float x in new[] { -0.3f, 0.3f })
            b.AddBox(new Vector3(x, 0.83f, 0f), new Vector3(0.04f, 0.26f, 0.04f), DarkTimber);
        // The visible mesh sits on a child, apart from the collider, sound and script on the root,
        // so it can be hidden or moved without touching them.
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = b.Build("Bucket");
        body.AddComponent<MeshRenderer>().sharedMaterial = Lit("Bucket");
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.45f, 0f);
        box.size = new Vector3(0.66f, 0.9f, 0.66f);
        Sound(go, ArenaSounds.BucketBreak);
        Splinters(go.transform);

        Bucket bucket = go.AddComponent<Bucket>();
        bucket._bonusType = bonus;
        return bucket;
    }

    /// <summary>A burst of staves, water and dust that plays when the bucket breaks.</summary>
    private static void Splinters(Transform bucket)
    {
        var go = new GameObject("Splinters");
        go.transform.SetParent(bucket, false);
        // Half the height of the bucket's 0.9 collider, so the pieces burst from its middle.
        go.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.5f;
        // No steady emission: each play throws one burst of 28 particles at time zero and does not
        // repeat.
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 28));
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.3f;
        ps.startLifetime = new MinMax(0.5f, 1.1f);
        ps.startSpeed = new MinMax(2f, 5f);
        ps.startSize = new MinMax(0.08f, 0.2f);
        ps.startColor = Timber;
        ps.startColorAlt = new Color(0.55f, 0.7f, 0.85f, 0.8f);
        ps.gravityModifier = 1.2f;
        // Particles already thrown keep their own course in the world even if the bucket object
        // moves or turns.
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.sharedMaterial = new Material(Shader.Find("Particles/Alpha Blended")!) { name = "Splinters" };
    }

    /// <summary>
    /// A quiver of bamboo arrows on a post: struck with the sword, it flies at the best target ahead of the player.
    /// Its green marker shows it can be thrown.
    /// </summary>
    public static Stuff ArrowQuiver(Transform parent, Vector3 position)
    {
        var go = new GameObject("BambooArrow");
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        var b = new MeshBuilder();
        // Lays the shaft along z. It runs from -0.7 to 0.7, the iron tip overlaps its +z end and
        // the fletching sits at the -z end, so the arrow points along the object's forward axis.
        Quaternion lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        b.AddCylinder(new Vector3(0f, 0.9f, 0f), 0.05f, 1.4f, lying, BambooGreen);
        b.AddBox(new Vector3(0f, 0.9f, 0.75f), new Vector3(0.1f, 0.1f, 0.18f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), Iron);
        b.AddBox(new Vector3(0f, 0.9f, -0.62f), new Vector3(0.2f, 0.02f, 0.16f), new Color(0.9f, 0.88f, 0.8f));
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Bamboo arrow");
        go.AddComponent<MeshRenderer>().sharedMaterial = Lit("Bamboo arrow");
        SphereCollider trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // The origin is on the ground while the arrow floats 0.9 above it, so the trigger is
        // raised to the arrow's height. Its radius of 1.1 still reaches down to the floor.
        trigger.center = new Vector3(0f, 0.9f, 0f);
        trigger.radius = 1.1f;
        Sound(go, ArenaSounds.ArrowRelease);

        var marker = new GameObject("GreenArrow");
        marker.transform.SetParent(go.transform, false);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, 1.7f, 0f), new Vector3(0.12f, 0.3f, 0.04f), Color.white);
        mb.AddBox(new Vector3(0f, 1.5f, 0f), new Vector3(0.28f, 0.12f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), Color.white);
        marker.AddComponent<MeshFilter>().sharedMesh = mb.Build("Green marker");
        marker.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = "Green marker", color = new Color(0.35f, 1f, 0.4f) };
        // The marker is a child of its own so that Hover moves it alone and the arrow stays still.
        // Its shapes are centred on the vertical axis, so it spins in place above the arrow.
        marker.AddComponent<Hover>();

        Stuff stuff = go.AddComponent<Stuff>();
        // For SHOOT the three values are damage, speed and momentum, in that order. The sword flag
        // is set here and not on the walk-over pick-ups.
        stuff._effectType = StuffEffectType.SHOOT;
        stuff._effectVal1 = ArrowDamage;
        stuff._effectVal2 = ArrowSpeed;
        stuff._effectVal3 = ArrowMomentum;
        stuff._effectBySword = true;
        return stuff;
    }

    /// <summary>
    /// A two-leaf gate across a passage along z at <paramref name="x"/>: a solid box that blocks it while shut and
    /// a trigger a little deeper than the wall, so that walking through toward +x shuts it behind.
    /// </summary>
    public static Door Gate(Transform parent, float x, float z, float width, float height = 3f)
    {
        var go = new GameObject("Gate Door");
        go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(x, 0f, z);
        // The passage runs along x and its width lies along z. With width 4 each leaf is 2 long
        // and the hinges stand at z = -2 and z = 2 from the centre.
        float leaf = width * 0.5f;
        Material leafMat = Lit("Gate leaf");
        foreach (float side in new[] { -1f, 1f })
        {
            // Each leaf hangs on its hinge at the passage's edge and swings toward +x.
            var hinge = new GameObject(side < 0f ? "Leaf South" : "Leaf North");
            hinge.transform.SetParent(go.transform, false);
            hinge.transform.localPosition = new Vector3(0f, 0f, side * leaf);
            var b = new MeshBuilder();
            // Shifts the mesh from its hinge toward the middle, so that turning the hinge swings
            // the leaf about its edge. With width 4 the south leaf has mid = 1 and covers 0.02 to
            // 1.98 from its hinge, which leaves a 0.04 slit where the leaves meet.
            float mid = -side * leaf * 0.5f;
            b.AddBox(new Vector3(0f, height * 0.5f, mid), new Vector3(0.16f, height, leaf - 0.04f), Timber);
            // Iron bands at the bottom, middle and top: for a height of 3 they lie at 0.5, 1.5 and
            // 2.5.
            for (int i = 0; i < 3; i++)
                b.AddBox(new Vector3(0f, 0.5f + i * (height - 1f) * 0.5f, mid), new Vector3(0.2f, 0.12f, leaf - 0.1f), Iron);
            b.AddSphere(new Vector3(-0.12f, height * 0.45f, -side * (leaf - 0.18f)), 0.07f, Gold);
            b.AddSphere(new Vector3(0.12f, height * 0.45f, -side * (leaf - 0.18f)), 0.07f, Gold);
            hinge.AddComponent<MeshFilter>().sharedMesh = b.Build("Gate leaf");
            hinge.AddComponent<MeshRenderer>().sharedMaterial = leafMat;
        }

        // The leaves carry no colliders, so this fixed box does all the blocking, whatever angle
        // they are drawn at.
        BoxCollider solid = go.AddComponent<BoxCollider>();
        solid.center = new Vector3(0f, height * 0.5f, 0f);
        solid.size = new Vector3(0.3f, height, width);
        BoxCollider trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1f, 0f);
        // Reaches 1.2 to either side of the wall, against 0.15 for the solid box, so a fighter
        // touches the trigger before the gate and is still in it just after passing.
        trigger.size = new Vector3(2.4f, 2f, width);
        Sound(go, ArenaSounds.DoorOpen);

        Door door = go.AddComponent<Door>();
        // The object has two box colliders, so the door is told which one is the solid barrier.
        door._collider = solid;
        go.AddComponent<DoorLeaves>();
        return door;
    }

    /// <summary>A stone shrine with a lantern: the health-restoration drama, with its shimmer.</summary>
    public static RestoreHealth Shrine(Transform parent, Vector3 position)
    {
        var go = new GameObject("Healing Shrine");
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        var b = new MeshBuilder();
        Color stone = new(0.55f, 0.53f, 0.5f);
        b.AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(1.1f, 0.3f, 1.1f), stone);
        b.AddBox(new Vector3(0f, 0.65f, 0f), new Vector3(0.5f, 0.7f, 0.5f), stone);
        b.AddBox(new Vector3(0f, 1.1f, 0f), new Vector3(0.9f, 0.14f, 0.9f), new Color(0.2f, 0.22f, 0.27f));
        b.AddSphere(new Vector3(0f, 0.7f, 0.26f), 0.09f, Gold);
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Shrine");
        go.AddComponent<MeshRenderer>().sharedMaterial = Lit("Shrine");
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.6f, 0f);
        box.size = new Vector3(1.1f, 1.2f, 1.1f);
        AudioSource a = Sound(go, ArenaSounds.HealShimmer);
        // Overrides the positional setting from Sound: the shimmer is heard equally well at any
        // distance from the shrine.
        a.spatialBlend = 0f;
        return go.AddComponent<RestoreHealth>();
    }
}

/// <summary>Makes a pick-up bob and turn in place so it catches the eye.</summary>
public sealed class Hover : Behaviour
{
    /// <summary>
    /// Height is the full travel of the bob in units, period is the seconds per bob and must not be
    /// zero because Update divides by it, and turnSpeed is in degrees per second: 90 gives a full
    /// turn in four seconds.
    /// </summary>
    public float height = 0.12f;
    public float period = 1.6f;
    public float turnSpeed = 90f;
    private Vector3 _base;
    private float _phase;

    public override void Start()
    {
        // The resting place is read once, so the object has to be positioned before Start runs;
        // Update overwrites any later change to its local position.
        _base = transform.localPosition;
        // Takes the low byte of the instance id as a fraction of a full circle, so that
        // neighbouring tokens tend not to bob in step. An id ending in 128 starts about half a
        // cycle in.
        _phase = (GetInstanceID() & 255) / 255f * MathF.PI * 2f;
    }

    public override void Update()
    {
        float t = Time.time * MathF.PI * 2f / period + _phase;
        // The sine is remapped from -1..1 to 0..1, so the object rises between 0 and height and
        // does not sink below its resting place. Computing from the base each frame keeps errors
        // from adding up.
        transform.localPosition = _base + new Vector3(0f, height * (0.5f + 0.5f * MathF.Sin(t)), 0f);
        transform.Rotate(0f, turnSpeed * Time.deltaTime, 0f);
    }
}

/// <summary>Swings a gate's two leaves open toward +x while the door is open and shut when it closes; creaks as it opens.</summary>
public sealed class DoorLeaves : Behaviour
{
    public const float OpenAngle = 100f;
    private Door? _door;
    private Transform? _south, _north;
    /// <summary>
    /// How far the gate is open, from 0 shut to 1 fully open, before easing.
    /// </summary>
    private float _open;
    /// <summary>
    /// Starts as shut, so a door that is already open at the first update also creaks and swings
    /// open from the closed pose.
    /// </summary>
    private bool _wasClosed = true;

    public override void Start()
    {
        _door = GetComponent<Door>();
        _south = transform.Find("Leaf South");
        _north = transform.Find("Leaf North");
    }

    public override void Update()
    {
        if (!_door.IsAlive()) return;
        bool closed = _door!.IsClosed;
        // Sounds only on the change from shut to open; closing is silent.
        if (_wasClosed && !closed) GetComponent<AudioSource>()?.Play();
        _wasClosed = closed;
        // Moves at 1.2 per second, so a full swing takes about 0.83 seconds. If the door changes
        // its mind halfway, the leaves turn back from where they are without a jump.
        _open = Mathf.MoveTowards(_open, closed ? 0f : 1f, Time.deltaTime * 1.2f);
        // Easing softens both ends of the swing: a quarter of the way gives about 0.156, or 16
        // degrees, and halfway gives 50. The full 100 degrees takes the leaves a little past
        // square, clear of the passage.
        float a = OpenAngle * Mathf.SmoothStep(0f, 1f, _open);
        // The leaves extend from their hinges in opposite directions along z, so they need
        // opposite signs to swing to the same +x side.
        if (_south.IsAlive()) _south!.localRotation = Quaternion.Euler(0f, a, 0f);
        if (_north.IsAlive()) _north!.localRotation = Quaternion.Euler(0f, -a, 0f);
    }
}
