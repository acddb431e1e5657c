using System.Numerics;
using Content.Figures;
using Engine;
using Engine.Rendering;
using Ombrel.Anim;
using Ombrel.Camera;
using Ombrel.Effect;

namespace Content.Demo;

/// <summary>
/// Dresses the first scene's walking swordsman with the framework's presentation effects: a blade trail
/// during each cut, a burst of sparks at the moment the blade crosses in front, and the camera's slow motion
/// on each cut (it starts only when the game runs at normal speed, so a cut during slow motion adds none).
/// </summary>
public static class SlashEffects
{
    /// <summary>The particle code of the spark burst.</summary>
    public const int SparkCode = 1;

    /// <summary>The cuts, the stretch of each that leaves a trail (normalized time) and the moment of the sparks.</summary>
    public static readonly (string clip, float start, float stop, float hit)[] Cuts =
    [
        ("attackX", 0.2f, 0.66f, 0.42f),
        ("attackXX", 0.2f, 0.66f, 0.4f),
    ];

    /// <summary>Dresses the figure that the first scene's demo driver walks; nothing (with a warning) when there is none.</summary>
    public static void Attach()
    {
        FigureDemoDriver? driver = EngineObject.FindObjectOfType<FigureDemoDriver>();
        Figure? figure = driver?.GetComponent<Figure>();
        if (figure is null)
        {
            Debug.LogWarning("SlashEffects: no demo figure in the scene; the cuts stay plain.");
            return;
        }
        Attach(figure);
    }

    public static void Attach(Figure figure)
    {
        var anim = figure.GetComponent<Engine.Animation.Animation>();
        Transform? tip = figure.weaponR.IsAlive() ? figure.weaponR!.transform.Find("tip") : null;
        if (anim is null || tip is null)
        {
            Debug.LogWarning($"SlashEffects: figure '{figure.name}' has no clip animation or no sword tip; the cuts stay plain.");
            return;
        }
        GameObject go = figure.gameObject;

        var proxy = go.AddComponent<AnimationProxy>();
        proxy.animation = anim;
        var trails = go.AddComponent<TrailMgr>();
        trails.animProxy = proxy;
        trails.smooth = 4f;
        trails.interpolationMode = TrailMgr.InterpolationMode.CATMULLROM;
        Material trailMat = TrailMaterial();
        foreach (var cut in Cuts)
        {
            var holder = new GameObject("trail " + cut.clip);
            holder.transform.SetParent(tip, worldPositionStays: false);
            var data = new TrailData
            {
                trail = holder,
                mat = trailMat,
                sampleLife = 0.22f,
                trailWidth = 0.62f,
                clip = anim.GetClip(cut.clip),
            };
            data.clipNormalizedTimes.Add(new SampleClipNormalizedTime(cut.start, cut.stop));
            trails.trailConfigList.Add(data);
        }

        var fx = go.AddComponent<SlashFx>();
        fx.animation = anim;
        fx.tip = tip;
    }

    /// <summary>An additive ribbon, brightest at the blade's edge and at its newest end.</summary>
    private static Material TrailMaterial()
    {
        const int w = 64, h = 16;
        var tex = new Texture2D(w, h) { name = "SlashTrail", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (w - 1f), v = y / (h - 1f);
                float along = MathF.Pow(1f - u, 1.4f);
                float across = 1f - 0.75f * v;
                float k = along * across;
                pixels[y * w + x] = new Color(k, k, k, k);
            }
        tex.SetPixels(pixels);
        tex.Apply();
        var mat = new Material(Shader.Find("Particles/Additive")) { name = "SlashTrail", mainTexture = tex };
        mat.SetColor("_TintColor", new Color(0.75f, 0.9f, 1f, 1f));
        return mat;
    }

    /// <summary>A burst of hot sparks that fly out, fall and fade.</summary>
    public static GameObject SparkTemplate()
    {
        using (Runtime.AssetScope())
        {
            var go = new GameObject("sparks");
            ParticleSystem ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.loop = false;
            ps.duration = 0.2f;
            ps.rateOverTime = 0f;
            ps.bursts.Add(new ParticleBurst(0f, 48));
            ps.startLifetime = new MinMax(0.25f, 0.55f);
            ps.startSpeed = new MinMax(2.5f, 6.5f);
            ps.startSize = new MinMax(0.06f, 0.12f);
            ps.startColor = new Color(1f, 0.85f, 0.45f, 1f);
            ps.gravityModifier = 0.9f;
            ps.drag = 1.5f;
            ps.shape = ParticleShape.Cone;
            ps.shapeAngle = 55f;
            ps.shapeRadius = 0.05f;
            ps.simulationSpace = ParticleSimulationSpace.World;
            ps.renderMode = ParticleRenderMode.Stretched;
            ps.velocityScale = 0.08f;
            ps.colorOverLifetime = new Gradient(new Color(1f, 0.9f, 0.6f, 1f), new Color(1f, 0.35f, 0.05f, 0f));
            ps.sharedMaterial = new Material(Shader.Find("Particles/Additive")) { name = "Sparks" };
            return go;
        }
    }
}

/// <summary>
/// Plays the spark burst and starts the slow motion when a cut's blade crosses in front. In a scripted run
/// (the program's "--frames N"), the cut of the showcase starts a little before the last frame, in slow
/// motion from its first frame, a fixed real time before the last frame (counted in frames at the measured
/// frame rate), so that the run's closing picture shows the blade at the height of its trail with its sparks.
/// </summary>
public sealed class SlashFx : Behaviour
{
    public Engine.Animation.Animation? animation;
    public Transform? tip;
    /// <summary>Slow motion: time scale and field of view to reach, ramp in, hold and ramp back (scaled seconds).</summary>
    public float slowScale = 0.25f, slowFov = 40f, slowIn = 0.4f, slowHold = 0.2f, slowOut = 0.6f;
    /// <summary>The scripted run's last frame, taken from the command line when unset (-1: none, no showcase).</summary>
    public int showcaseEnd = -1;
    /// <summary>Real seconds between the showcase cut's start and the last frame.</summary>
    public float showcaseLead = 1.1f;

    private readonly ParticleMgr _particles = new();
    private readonly bool[] _fired = new bool[SlashEffects.Cuts.Length];
    private StepRoutine? _slow;
    private float _normalFov;
    private float _frameTime;
    private bool _showcased;

    public override void Awake() => _particles.Add(SlashEffects.SparkCode, SlashEffects.SparkTemplate(), 4);

    public override void Start()
    {
        _normalFov = Camera.main?.fieldOfView ?? 50f;
        if (showcaseEnd < 0 && ScriptedFrames() is int frames) showcaseEnd = frames;
    }

    public override void Update()
    {
        _particles.OnUpdate();
        if (!animation.IsAlive() || !tip.IsAlive()) return;
        float dt = Time.unscaledDeltaTime;
        _frameTime = _frameTime <= 0f ? dt : _frameTime + (dt - _frameTime) * 0.1f;
        if (!_showcased && showcaseEnd > 0 && _frameTime > 0f && Time.frameCount >= showcaseEnd - (int)MathF.Round(showcaseLead / _frameTime))
        {
            _showcased = true;
            Showcase();
        }
        for (int i = 0; i < SlashEffects.Cuts.Length; i++)
        {
            var cut = SlashEffects.Cuts[i];
            Engine.Animation.AnimationState? state = animation![cut.clip];
            bool playing = state is not null && animation.IsPlaying(cut.clip);
            if (!playing)
            {
                _fired[i] = false;
                continue;
            }
            if (_fired[i] || state!.normalizedTime < cut.hit) continue;
            _fired[i] = true;
            Vector3 outward = tip!.position - transform.position;
            outward.Y = 0.4f;
            _particles.Play(SlashEffects.SparkCode, tip.position, outward);
            SlowMotion();
        }
    }

    private void SlowMotion()
    {
        StepRoutine? started = CameraEffect.Instance.SlowMotion(Camera.main, slowScale, slowFov, slowIn, slowHold, slowOut);
        if (started is not null) _slow = started;
    }

    /// <summary>The walk stops, the figure turns to the centre and cuts, slowed from the start.</summary>
    private void Showcase()
    {
        var driver = GetComponent<FigureDemoDriver>();
        Vector3 centre = Vector3.Zero;
        if (driver is not null)
        {
            driver.enabled = false;
            centre = driver.centre;
        }
        if (_slow is { IsRunning: true })
        {
            CameraEffect.Instance.StopRoutine(_slow);
            Time.timeScale = 1f;
            if (Camera.main is { } cam) cam.fieldOfView = _normalFov;
        }
        Vector3 toCentre = centre - transform.position;
        toCentre.Y = 0f;
        if (toCentre.LengthSquared() > 1e-4f) transform.rotation = Quaternion.LookRotation(toCentre);
        // A cut the walker is making now would only go on; the other one starts afresh.
        string clip = animation!.IsPlaying(SlashEffects.Cuts[0].clip) ? SlashEffects.Cuts[1].clip : SlashEffects.Cuts[0].clip;
        animation.CrossFade(clip, 0.1f, Engine.Animation.PlayMode.StopAll);
        SlowMotion();
    }

    /// <summary>The frame budget of a scripted run ("--frames N" on the command line), or null.</summary>
    private static int? ScriptedFrames()
    {
        string[] args = Environment.GetCommandLineArgs();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
                return n;
        return null;
    }
}
