/*
 * Emits, moves, ages and draws particles on the CPU. Once per frame StepAll walks the static Live
 * list and runs Step on each active, unpaused system, which emits first and then ages.
 * BuildAllMeshes walks the same list and turns the surviving particles into one world-space quad
 * mesh per system, so it has to follow StepAll to show that frame's positions. Awake and OnDestroy
 * keep Live up to date, while Play, Stop, Pause and Emit mainly change the flags and counters that
 * Step reads.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape { Point = 0, Sphere = 1, Hemisphere = 2, Cone = 3, Box = 4, Circle = 5 }

/// <summary>Whether live particles move with the system's object (local) or stay where they were emitted (world).</summary>
public enum ParticleSimulationSpace { Local = 0, World = 1 }

/// <summary>How a particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard = 0,
    /// <summary>A quad facing the camera, stretched along the particle's velocity.</summary>
    Stretched = 1,
    /// <summary>A square lying flat on the ground plane.</summary>
    Horizontal = 2,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does to particles already emitted.</summary>
public enum ParticleStopBehavior { StopEmitting = 0, StopEmittingAndClear = 1 }

/// <summary>A burst: <see cref="count"/> particles at <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// A particle emitter. It emits over time and in bursts while playing, moves and ages its particles in the
/// effects step of every frame (on scaled time unless <see cref="useUnscaledTime"/>), and draws them as
/// camera-facing quads through its material. Stopping ends emission while live particles finish their lives;
/// <see cref="IsParticleAlive"/> tells whether any particle (or a child system's) still lives.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>
    /// Position and velocity are in the simulation space chosen at emission: the object's local
    /// axes, or world axes. Rotation is in radians and age in seconds.
    /// </summary>
    private struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float angularVelocity;
        public Color color;
    }

    // ---- main -------------------------------------------------------------------------------
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    /// <summary>
    /// Read only when a fresh cycle starts in PlaySelf, so a change during play takes effect at the
    /// next start.
    /// </summary>
    public float startDelay;
    public MinMax startLifetime = 1f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    /// <summary>Start rotation of each particle about the view axis, in radians.</summary>
    public MinMax startRotation = 0f;
    /// <summary>
    /// Radians per second, since Age adds it to the rotation times the step.
    /// </summary>
    public MinMax startAngularVelocity = 0f;
    public Color startColor = Color.white;
    /// <summary>When set, each particle's start colour is a random blend between <see cref="startColor"/> and this.</summary>
    public Color? startColorAlt;
    /// <summary>Multiplier of the world gravity (0, −9.81, 0).</summary>
    public float gravityModifier;
    /// <summary>
    /// Stored particles are not converted when this changes, so switching it while some are alive
    /// makes their coordinates be read in the other space.
    /// </summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>
    /// Checked only when emitting: lowering it kills no live particle but blocks new ones until the
    /// count falls below it.
    /// </summary>
    public int maxParticles = 1000;
    public bool useUnscaledTime;

    // ---- emission and shape ------------------------------------------------------------------
    public float rateOverTime = 10f;
    /// <summary>
    /// Keep sorted by time. A single cursor walks the list in order, so a burst that is not yet due
    /// holds back the ones after it.
    /// </summary>
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    public Vector3 shapeBoxSize = Vector3.One;
    /// <summary>Emit from the whole volume (true) or from the surface/base only.</summary>
    public bool shapeFromVolume = true;

    // ---- over lifetime -----------------------------------------------------------------------
    public Gradient? colorOverLifetime;
    /// <summary>
    /// Evaluated at age divided by lifetime and multiplied with the particle's start size; null
    /// counts as 1.
    /// </summary>
    public FloatCurve? sizeOverLifetime;
    /// <summary>Velocity added over life, in the simulation space's axes.</summary>
    public Vector3 velocityOverLifetime;
    /// <summary>Share of the speed lost each second (0 for none).</summary>
    public float drag;

    // ---- drawing -------------------------------------------------------------------------------
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// <summary>Stretched quads are this many times their speed long.</summary>
    public float velocityScale = 0.05f;
    public float lengthScale = 1f;

    /// <summary>
    /// Only the first _count slots hold live particles; what lies past them is stale and gets
    /// overwritten by EmitOne.
    /// </summary>
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private float _time;
    [NonSerialized] private float _delayLeft;
    /// <summary>
    /// Fraction of a particle still owed by rateOverTime, carried from step to step.
    /// </summary>
    [NonSerialized] private float _emitCarry;
    [NonSerialized] private int _nextBurst;
    /// <summary>
    /// Stays true after emission ends, until the last particle has died; _emitting tells whether
    /// new ones are still coming.
    /// </summary>
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private bool _paused;
    [NonSerialized] private System.Random? _rng;
    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private Vector3[] _verts = Array.Empty<Vector3>();
    [NonSerialized] private Vector2[] _uvs = Array.Empty<Vector2>();
    [NonSerialized] private Color[] _colors = Array.Empty<Color>();
    [NonSerialized] private int[] _tris = Array.Empty<int>();
    /// <summary>
    /// Quad count the mesh's UVs and triangles were last uploaded for; -1 forces the first upload.
    /// </summary>
    [NonSerialized] private int _meshQuads = -1;
    

    private static readonly List<ParticleSystem> Live = new();

    /// <summary>Where quads face from when the scene has no main camera; the program sets it to suit its scenes.</summary>
    public static Vector3 fallbackCameraPosition { get; set; }

    /// <summary>
    /// Created on first use and seeded from the instance id, so the same id gives the same
    /// sequence. Adding or reordering draws in EmitOne or ShapePoint changes every later particle
    /// of the system.
    /// </summary>
    private System.Random Rng => _rng ??= new System.Random(GetInstanceID() * 7919 + 17);

    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Sets a constant start rotation in radians (the form tool code uses).</summary>
    public void SetStartRotation(float radians) => startRotation = radians;

    public override void Awake()
    {
        Live.Add(this);
    }

    public override void OnEnable()
    {
        // The _playing test lets a system that is disabled and enabled again midway carry on
        // instead of restarting its cycle.
        if (playOnAwake && !_playing) PlaySelf();
    }

    public override void OnDestroy()
    {
        Live.Remove(this);
        // The mesh is created by this system in BuildMesh and belongs to it, so it has to be
        // destroyed along with it.
        if (_mesh is not null) DestroyImmediate(_mesh);
    }

    // ---- control --------------------------------------------------------------------------------

    /// <summary>Starts (or resumes) emitting; with children, every particle system below it too.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem p in Family(withChildren)) p.PlaySelf();
    }

    /// <summary>Stops emitting; live particles finish their lives unless asked to clear.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (ParticleSystem p in Family(withChildren))
        {
            p._emitting = false;
            // With particles left, the system still counts as playing so that they can finish;
            // Step clears the flag when the last one dies. With none left, or when clearing, it
            // stops at once.
            p._playing = p._count > 0 && behavior == ParticleStopBehavior.StopEmitting;
            p._paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) p._count = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        // Only playing systems take the flag. On a stopped one it would make the next Play merely
        // lift the pause and start nothing.
        foreach (ParticleSystem p in Family(withChildren)) if (p._playing) p._paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        // Dropping the count is enough, as slots past it are ignored. Emission, if running, goes
        // on.
        foreach (ParticleSystem p in Family(withChildren)) p._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
        // A stopped system is marked as playing but not emitting, so it reports isPlaying and can
        // be paused while these particles live, yet the rate and bursts stay off.
        if (count > 0 && !_playing) { _playing = true; _emitting = false; }
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> (also while paused).</summary>
    public void Simulate(float seconds, bool withChildren = true)
    {
        // The whole span is taken as one step, not cut into frames. The pause check sits in
        // StepAll, which this bypasses.
        foreach (ParticleSystem p in Family(withChildren)) p.Step(seconds);
    }

    /// <summary>True while any particle lives or emission goes on (children included when asked).</summary>
    public bool IsParticleAlive(bool withChildren = true)
    {
        if (!withChildren) return AliveSelf();
        foreach (ParticleSystem p in Family(true))
            if (p.AliveSelf()) return true;
        return false;
    }

    /// <summary>
    /// An unpaused system waiting out its start delay already counts as emitting; the last term
    /// also keeps one alive that is paused during that delay.
    /// </summary>
    private bool AliveSelf() => _count > 0 || isEmitting || (_playing && _delayLeft > 0f);

    private List<ParticleSystem> Family(bool withChildren)
    {
        var list = new List<ParticleSystem>(4);
        if (!withChildren) { list.Add(this); return list; }
        gameObject.GetComponentsInChildren(true, list);
        return list;
    }

    private void PlaySelf()
    {
        // Resuming only lifts the pause, so cycle time, carry and remaining delay continue where
        // they were.
        if (_paused) { _paused = false; return; }
        // Play on a system that is already emitting does nothing. If emission has ended but
        // particles remain, the code below starts a new cycle and leaves those particles alone.
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        _delayLeft = startDelay;
    }

    // ---- simulation -----------------------------------------------------------------------------

    internal static void StepAll()
    {
        for (int i = 0; i < Live.Count; i++)
        {
            ParticleSystem p = Live[i];
            // Particles of an inactive object freeze until it is active again. The enabled flag is
            // not tested here, only in BuildAllMeshes, so a disabled component keeps simulating.
            if (p.IsDestroyed || !p.gameObject.activeInHierarchy) continue;
            if (p._paused) continue;
            p.Step(p.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0f && _count == 0) return;
        if (_playing && _emitting)
        {
            if (_delayLeft > 0f)
            {
                // Only the time past the end of the delay goes to emission: with 0.03 s left and a
                // step of 0.05 s, _delayLeft becomes -0.02 and dt 0.02.
                _delayLeft -= dt;
                if (_delayLeft > 0f) dt = 0f;
                else dt = -_delayLeft;
            }
            if (_delayLeft <= 0f) EmitFor(dt);
        }
        // Runs after emission, so particles born in this step are aged and moved by dt too.
        Age(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitFor(float dt)
    {
        float end = _time + dt;
        // The floor keeps a zero or negative duration from giving an empty cycle.
        float cycle = MathF.Max(1e-3f, duration);
        // Bursts due in [_time, end)
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= MathF.Min(end, cycle) && (bursts[_nextBurst].time >= _time || _time == 0f))
        {
            for (int i = 0; i < bursts[_nextBurst].count; i++) EmitOne();
            _nextBurst++;
        }
        // Whole particles are emitted and the fraction is kept, so low rates work at any frame
        // rate. At 10 per second and 0.016 s steps the carry grows by 0.16; the seventh step
        // reaches 1.12, emits one and keeps 0.12.
        _emitCarry += rateOverTime * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n; i++) EmitOne();
        _time = end;
        if (_time >= cycle)
        {
            if (loop)
            {
                // The overshoot carries into the next cycle. With a cycle of 1, _time 0.95 and a
                // step of 0.1, _time becomes 0.05, and the loop below fires bursts earlier than
                // that at once. The next step would reject them as already past, and they would
                // block the cursor.
                _time -= cycle;
                _nextBurst = 0;
                while (_nextBurst < bursts.Count && bursts[_nextBurst].time < _time)
                {
                    for (int i = 0; i < bursts[_nextBurst].count; i++) EmitOne();
                    _nextBurst++;
                }
            }
            else
            {
                _time = cycle;
                // Ends emission only; _playing stays set until Step finds no particles left.
                _emitting = false;
            }
        }
    }

    private void EmitOne()
    {
        if (_count >= maxParticles) return;
        // Grows by doubling from 16, capped at the limit: with 1000 the sizes run 16, 32 and so on
        // to 512, then 1000. The limit check above guarantees that the new size exceeds the old.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, Math.Max(16, _particles.Length * 2)));
        System.Random rng = Rng;
        ShapePoint(rng, out Vector3 pos, out Vector3 dir);
        float speed = startSpeed.Pick(rng);
        Vector3 vel = dir * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            // World particles are placed through the object's matrix once, at birth, so later
            // moves of the object leave them behind. TransformNormal applies rotation and scale to
            // the velocity but no translation.
            Matrix4x4 m = transform.localToWorldMatrix;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
        }
        Color c = startColor;
        // One random number blends all channels, so the result lies on the line between the two
        // colours.
        if (startColorAlt is Color alt) c = Color.LerpUnclamped(startColor, alt, (float)rng.NextDouble());
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = vel,
            age = 0f,
            lifetime = MathF.Max(1e-3f, startLifetime.Pick(rng)),
            size = startSize.Pick(rng),
            rotation = startRotation.Pick(rng),
            angularVelocity = startAngularVelocity.Pick(rng),
            color = c,
        };
    }

    /// <summary>
    /// Picks a start point and a unit direction in the object's local space, with +Z as the forward
    /// axis of the cone, box, point and hemisphere.
    /// </summary>
    private void ShapePoint(System.Random rng, out Vector3 pos, out Vector3 dir)
    {
        float R() => (float)rng.NextDouble();
        Vector3 RandomUnit()
        {
            // A uniform height and a uniform angle give directions spread evenly over the sphere,
            // with no crowding at the poles.
            float z = R() * 2f - 1f, a = R() * MathF.Tau, r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                dir = RandomUnit();
                if (shape == ParticleShape.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                // Volume grows with the cube of the radius, so the cube root keeps the density
                // even: a draw of 0.125 lands at half the radius. The square root does the same
                // for the discs below.
                float r = shapeFromVolume ? shapeRadius * MathF.Cbrt(R()) : shapeRadius;
                pos = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                float a = R() * MathF.Tau;
                float rr = shapeFromVolume ? shapeRadius * MathF.Sqrt(R()) : shapeRadius;
                var basePoint = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0f);
                float spread = MathF.Tan(shapeAngle * Mathf.Deg2Rad);
                // The lean grows with the distance from the axis: none at the centre, the full
                // shapeAngle at the rim. At 25 degrees the spread is about 0.466, so a point
                // halfway out leans about 13 degrees. The 1e-4 floor makes a zero radius fire
                // straight ahead instead of dividing by zero.
                Vector3 d = new(basePoint.X / MathF.Max(shapeRadius, 1e-4f) * spread, basePoint.Y / MathF.Max(shapeRadius, 1e-4f) * spread, 1f);
                dir = Vector3.Normalize(d);
                pos = basePoint;
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((R() - 0.5f) * shapeBoxSize.X, (R() - 0.5f) * shapeBoxSize.Y, (R() - 0.5f) * shapeBoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            case ParticleShape.Circle:
            {
                float a = R() * MathF.Tau;
                float rr = shapeFromVolume ? shapeRadius * MathF.Sqrt(R()) : shapeRadius;
                pos = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0f);
                // Built from the angle rather than from the position, so it stays a unit vector
                // even at the centre.
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
    }

    private void Age(float dt)
    {
        if (dt <= 0f) return;
        Vector3 gravity = new Vector3(0f, -9.81f, 0f) * gravityModifier;
        // Turns world gravity into local axes so that particles still fall downwards under a
        // rotated object. Scale cancels too: under a uniform scale of 2 the local pull is 4.905,
        // which drawing doubles back to 9.81.
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
            gravity = Vector3.TransformNormal(gravity, transform.worldToLocalMatrix);
        // Clamped at 0 so that a large drag or a long step stops particles rather than reversing
        // them. A drag of 0.5 over 0.02 s keeps 0.99 of the speed.
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int w = 0;
        // Compacts in place: w never passes i, so no unread particle is overwritten and emission
        // order is kept. Each p is a copy, so changes last only through the write to slot w.
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            // Velocity is updated before position, so the new speed already counts in this step.
            // velocityOverLifetime is scaled by dt like gravity and so acts as an acceleration.
            p.velocity = (p.velocity + (gravity + velocityOverLifetime) * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    // ---- drawing ------------------------------------------------------------------------------

    public override Mesh? GetRenderMesh() => _count > 0 ? _mesh : null;

    /// <summary>Particle quads are built in world space.</summary>
    public override Matrix4x4 GetRenderMatrix() => Matrix4x4.Identity;

    internal static void BuildAllMeshes()
    {
        // The camera is read once and shared by all systems.
        Camera? cam = Camera.main;
        Vector3 camPos = cam is not null ? cam.transform.position : fallbackCameraPosition;
        Quaternion camRot = cam is not null ? cam.transform.rotation : Quaternion.Identity;
        for (int i = 0; i < Live.Count; i++)
        {
            ParticleSystem p = Live[i];
            if (p.IsDestroyed || !p.gameObject.activeInHierarchy || !p.enabled) continue;
            p.BuildMesh(camPos, camRot);
        }
    }

    private void BuildMesh(Vector3 camPos, Quaternion camRot)
    {
        // The old mesh contents stay in place here; GetRenderMesh returns null at zero particles,
        // so they are not drawn.
        if (_count == 0) return;
        _mesh ??= new Mesh(name + " particles");
        // Doubled until every particle fits, so the mesh layout changes rarely: 100 particles use
        // 128 quads, which is 512 vertices and 768 indices.
        int quads = 16;
        while (quads < _count) quads *= 2;
        // The buffers only grow; the mesh uses as many quads as the live particles need.
        if (quads * 4 > _verts.Length)
        {
            _verts = new Vector3[quads * 4];
            _uvs = new Vector2[quads * 4];
            _colors = new Color[quads * 4];
            _tris = new int[quads * 6];
            for (int q = 0; q < quads; q++)
            {
                int v = q * 4, t = q * 6;
                // Two triangles share the diagonal from corner 0 to corner 2. The corner order has
                // to match the UVs here and the positions written at the end of this method.
                _tris[t] = v; _tris[t + 1] = v + 1; _tris[t + 2] = v + 2;
                _tris[t + 3] = v; _tris[t + 4] = v + 2; _tris[t + 5] = v + 3;
                _uvs[v] = new Vector2(0, 0); _uvs[v + 1] = new Vector2(0, 1); _uvs[v + 2] = new Vector2(1, 1); _uvs[v + 3] = new Vector2(1, 0);
            }
        }
        int vertexCount = quads * 4;
        // UVs and triangles depend only on the quad count, so they are uploaded again only when it
        // changes. The positions and colours sent here are placeholders for the upload at the end.
        if (quads != _meshQuads)
        {
            _mesh.Clear();
            _mesh.SetVertices(_verts.AsSpan(0, vertexCount));
            _mesh.SetUVs(_uvs.AsSpan(0, vertexCount));
            _mesh.SetColors(_colors.AsSpan(0, vertexCount));
            _mesh.SetTriangles(_tris.AsSpan(0, quads * 6), 0);
            _meshQuads = quads;
        }

        Matrix4x4 toWorld = simulationSpace == ParticleSimulationSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        Vector3 camRight = Vector3.Transform(Vector3.UnitX, camRot);
        Vector3 camUp = Vector3.Transform(Vector3.UnitY, camRot);
        // Corner offsets are added in world space, so the matrix does not scale them; the object's
        // X scale stands in for all axes.
        float scale = simulationSpace == ParticleSimulationSpace.Local ? transform.lossyScale.X : 1f;
        // Quads beyond the live count collapse to a single point and cover no pixels; without
        // this, dead particles would stay visible.
        Array.Clear(_verts, 0, vertexCount);
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            float life = p.age / p.lifetime;
            // Half the edge length, because the corners lie at plus and minus right and up around
            // the centre.
            float size = p.size * scale * (sizeOverLifetime?.Evaluate(life) ?? 1f) * 0.5f;
            Color c = p.color;
            if (colorOverLifetime is not null) c *= colorOverLifetime.Evaluate(life);
            Vector3 center = Vector3.Transform(p.position, toWorld);
            Vector3 right, up;
            switch (renderMode)
            {
                case ParticleRenderMode.Horizontal:
                    right = new Vector3(MathF.Cos(p.rotation), 0f, MathF.Sin(p.rotation)) * size;
                    up = new Vector3(-MathF.Sin(p.rotation), 0f, MathF.Cos(p.rotation)) * size;
                    break;
                case ParticleRenderMode.Stretched:
                {
                    Vector3 v = Vector3.TransformNormal(p.velocity, toWorld);
                    Vector3 view = center - camPos;
                    Vector3 side = Vector3.Cross(v, view);
                    // A particle that barely moves, or flies straight along the line of sight,
                    // gives no usable sideways axis, and normalising would yield NaN, so it is
                    // drawn as a billboard.
                    if (side.LengthSquared() < 1e-10f || v.LengthSquared() < 1e-10f) goto default;
                    side = Vector3.Normalize(side) * size;
                    // This is half the quad's length. At speed 10 with velocityScale 0.05,
                    // lengthScale 1 and a particle size of 1, it is 0.5 + 0.5 = 1, giving a quad 2
                    // long and 1 wide.
                    Vector3 along = v * velocityScale + Vector3.Normalize(v) * size * lengthScale;
                    right = side;
                    up = along;
                    break;
                }
                default:
                {
                    float cs = MathF.Cos(p.rotation), sn = MathF.Sin(p.rotation);
                    right = (camRight * cs + camUp * sn) * size;
                    up = (camUp * cs - camRight * sn) * size;
                    break;
                }
            }
            int k = i * 4;
            _verts[k] = center - right - up;
            _verts[k + 1] = center - right + up;
            _verts[k + 2] = center + right + up;
            _verts[k + 3] = center + right - up;
            _colors[k] = _colors[k + 1] = _colors[k + 2] = _colors[k + 3] = c;
        }
        _mesh.SetVertices(_verts.AsSpan(0, vertexCount));
        _mesh.SetColors(_colors.AsSpan(0, vertexCount));
        _mesh.RecalculateBounds();
    }

    /// <summary>
    /// Only forgets the systems: their meshes are not destroyed, and they are no longer stepped or
    /// rebuilt unless Awake adds them again.
    /// </summary>
    internal static void ResetLive() => Live.Clear();
}
