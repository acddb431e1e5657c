/*
 * Plays a controller's states on the bones under one object and blends them layer by layer, with
 * name hashing, stored parameters and humanoid bone lookup beside it. A state name or hash goes
 * through Resolve to a state and its layer; PlayState or Transition then changes that layer's
 * LayerRun, and the bones move only when Evaluate next runs, from the registered pose step or from
 * Update. Evaluate advances the layers, hands weighted clips to the PoseMixer, applies the result
 * and then calls the states' update hooks. Ready builds the layer runs on demand, so calls that
 * take a layer index check it before they touch _layers.
 */
using System.Text;

namespace Engine.Animation;

/// <summary>The humanoid bones an animator can look up.</summary>
public enum HumanBodyBones
{
    /// <summary>
    /// The values index the animator's bone cache, so they must start at 0 and run without gaps up
    /// to LastBone.
    /// </summary>
    Hips = 0,
    LeftUpperLeg, RightUpperLeg,
    LeftLowerLeg, RightLowerLeg,
    LeftFoot, RightFoot,
    Spine, Chest,
    Neck, Head,
    LeftShoulder, RightShoulder,
    LeftUpperArm, RightUpperArm,
    LeftLowerArm, RightLowerArm,
    LeftHand, RightHand,
    LeftToes, RightToes,
    LeftEye, RightEye,
    Jaw,
    UpperChest,
    /// <summary>
    /// Not a bone but the count of them, 25 here: it sizes the bone cache and is the exclusive
    /// upper bound in GetBoneTransform, so new bones go before it.
    /// </summary>
    LastBone,
}

/// <summary>How an animator's time passes.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    /// <summary>Kept for content; runs as <see cref="Normal"/>.</summary>
    AnimatePhysics = 1,
    /// <summary>
    /// The per-frame step ignores the delta it is given and reads Time.unscaledDeltaTime instead. A
    /// direct call to Update uses its argument in every mode.
    /// </summary>
    UnscaledTime = 2,
}

/// <summary>Maps humanoid bones to bone paths under the animated object.</summary>
public sealed class Avatar : EngineObject
{
    /// <summary>
    /// Holds only bones that have a path; a missing entry reads as null in GetBonePath.
    /// </summary>
    private readonly Dictionary<HumanBodyBones, string> _paths = new();

    public Avatar() => name = "Avatar";

    public Avatar(string name) => this.name = name;

    /// <summary>
    /// One mapped bone is enough; removing the last path makes this false again.
    /// </summary>
    public bool isHuman => _paths.Count > 0;

    public bool isValid => true;

    /// <summary>
    /// A null path removes the bone. An animator that has already found the bone keeps its cached
    /// transform while that is alive, so a changed path shows there only after Rebind.
    /// </summary>
    public void SetBonePath(HumanBodyBones bone, string path)
    {
        if (path is null) _paths.Remove(bone);
        else _paths[bone] = path;
    }

    /// <summary>The path of a bone from the animated object, or null.</summary>
    public string? GetBonePath(HumanBodyBones bone) => _paths.TryGetValue(bone, out string? p) ? p : null;
}

/// <summary>A snapshot of one state of an animator layer.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>Hash of "Layer.State".</summary>
    public readonly int fullPathHash;
    /// <summary>Hash of the state's name.</summary>
    public readonly int shortNameHash;
    /// <summary>Passes of the clip played: 1 is one pass, and it goes on growing past 1.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass of the state's clip (0 for no state).</summary>
    public readonly float length;
    /// <summary>The state's speed.</summary>
    public readonly float speed;
    /// <summary>The animator speed the state runs under.</summary>
    public readonly float speedMultiplier;
    /// <summary>
    /// Compared by IsTag with the hash of the tag asked for; 0 in an empty info.
    /// </summary>
    public readonly int tagHash;
    public readonly bool loop;

    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length, float speed, float speedMultiplier, int tagHash, bool loop)
    {
        this.fullPathHash = fullPathHash;
        this.shortNameHash = shortNameHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.tagHash = tagHash;
        this.loop = loop;
    }

    /// <summary>Same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;

    /// <summary>Whether the state bears this name, as "State" or "Layer.State".</summary>
    public bool IsName(string? name)
    {
        // An empty info has both hashes 0 and must match no name, so it is turned away before any
        // hashing.
        if (string.IsNullOrEmpty(name) || (fullPathHash == 0 && shortNameHash == 0)) return false;
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    /// <summary>
    /// An empty tag hashes to 0 and would match the tagHash of an empty info, hence the check
    /// before the comparison.
    /// </summary>
    public bool IsTag(string? tag) => !string.IsNullOrEmpty(tag) && Animator.StringToHash(tag) == tagHash;
}

/// <summary>
/// A thin state-machine animator: per layer one current state and, during a cross-fade, the next one, each over
/// a clip of its controller. Sampled once a frame after the per-frame hooks (or by <see cref="Update(float)"/>).
/// Unknown state names do nothing.
/// </summary>
public class Animator : Behaviour, IPoseSampler
{
    /// <summary>
    /// A state with its own clock. Current and Next are separate instances, so a state cross-fading
    /// to itself can stand at two times at once.
    /// </summary>
    private sealed class Playing
    {
        internal AnimatorState? State;
        internal float Time; // seconds of clip time played (speed applied)
        internal void Set(AnimatorState? s, float t) { State = s; Time = t; }
    }

    /// <summary>
    /// The run of one layer. Next counts only while InTransition is true: PlayState can leave an
    /// old state in it, so readers test the flag first. Duration is positive during a cross-fade,
    /// because Transition turns other durations into a plain jump.
    /// </summary>
    private sealed class LayerRun
    {
        internal readonly Playing Current = new();
        internal readonly Playing Next = new();
        internal bool InTransition;
        internal bool CurrentFrozen; // an interrupted cross-fade: the old pose fades out as it stands
        /// <summary>
        /// Both in seconds; their quotient is the progress of the fade, so 0.2 of 0.5 gives the
        /// next state 0.4 of the layer. Elapsed grows with the animator's speed, so at speed 0.5 a
        /// fade takes twice as long.
        /// </summary>
        internal float Duration, Elapsed;
        internal float Weight = 1f;
    }

    private RuntimeAnimatorController? _controller;

    /// <summary>Speed of the whole animator.</summary>
    public float speed = 1f;

    /// <summary>Kept for content: the root bone's motion is not moved onto the object.</summary>
    public bool applyRootMotion;

    /// <summary>The bone map used by <see cref="GetBoneTransform"/>.</summary>
    public Avatar? avatar;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// Index i runs layer i of the controller. An empty array means not built yet, and the next
    /// Ready call starts every layer afresh.
    /// </summary>
    [NonSerialized] private LayerRun[] _layers = [];
    /// <summary>
    /// Made at the first Evaluate and kept across frames, since it holds the clip bindings and the
    /// rest pose that Rebind restores.
    /// </summary>
    [NonSerialized] private PoseMixer? _mixer;
    /// <summary>
    /// Per state, this animator's own copies of its behaviours, filled by BehavioursOf when a state
    /// is first asked about.
    /// </summary>
    [NonSerialized] private Dictionary<AnimatorState, StateMachineBehaviour[]>? _behaviours;
    /// <summary>
    /// Indexed by bone value; null entries are looked up again on each request.
    /// </summary>
    [NonSerialized] private Transform?[]? _boneCache;
    [NonSerialized] private HashSet<string>? _warned;
    /// <summary>
    /// Parameters are keyed by name hash, so the overloads taking a name and those taking an id
    /// reach the same entry. Each type has its own store: a float and an int of one name do not
    /// meet, and an unset one reads as 0 or false.
    /// </summary>
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, int> _ints = new();
    private readonly Dictionary<int, bool> _bools = new();
    private readonly HashSet<int> _triggers = new();

    /// <summary>
    /// Setting it, even to the same controller, drops the layer runs and behaviour copies without
    /// calling OnStateExit; the next Ready builds from the default states. Bones are not put back,
    /// so the mixer's next bind takes the pose they then have as their rest pose.
    /// </summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _layers = [];
            _behaviours = null;
            _mixer?.Clear();
        }
    }

    public int layerCount => _controller?.layers.Count ?? 0;

    public bool isHuman => avatar is { isHuman: true };

    public bool hasBoundPlayables => _controller.IsAlive();

    // ---- hashes -------------------------------------------------------------------------------

    private static readonly uint[] Crc = BuildCrc();

    /// <summary>
    /// Entry i is byte i pushed through eight steps of the bit-reversed CRC-32 polynomial, so
    /// StringToHash can handle a whole byte with one lookup. Entry 1, for example, comes out as
    /// 0x77073096.
    /// </summary>
    private static uint[] BuildCrc()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>The hash animators use for state, tag and parameter names (CRC-32 of the UTF-8 text; 0 for none).</summary>
    public static int StringToHash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        // Standard CRC-32 starts from all ones and inverts at the end; leaving out either step
        // would change every hash. "a" gives 0xE8B7BE43, which as an int is -390611389, so
        // negative hashes are normal.
        uint c = 0xFFFFFFFFu;
        // Four bytes is the longest UTF-8 form of one rune, so the text is hashed rune by rune
        // without allocating an array for it.
        Span<byte> buf = stackalloc byte[4];
        foreach (Rune r in name.EnumerateRunes())
        {
            int n = r.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++) c = Crc[(c ^ buf[i]) & 0xFF] ^ (c >> 8);
        }
        return unchecked((int)(c ^ 0xFFFFFFFFu));
    }

    // ---- states -------------------------------------------------------------------------------

    private bool Ready()
    {
        // A destroyed or unset controller makes callers return their empty result or do nothing. A
        // changed number of layers rebuilds them all, which restarts each at its default state;
        // with the number unchanged the runs go on.
        if (!_controller.IsAlive()) return false;
        if (_layers.Length != _controller!.layers.Count) Build();
        return true;
    }

    /// <summary>
    /// Starts every layer at its default state, time 0. Needs a live controller, which Ready and
    /// Rebind check first.
    /// </summary>
    private void Build()
    {
        IReadOnlyList<AnimatorControllerLayer> defs = _controller!.layers;
        _layers = new LayerRun[defs.Count];
        for (int i = 0; i < defs.Count; i++)
        {
            var run = new LayerRun { Weight = defs[i].defaultWeight };
            run.Current.Set(DefaultState(defs[i]), 0f);
            _layers[i] = run;
        }
        // Enter hooks wait for a second loop because a hook gets this animator and may query or
        // play on any layer; in the first loop the later entries of _layers would still be null.
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].Current.State is { } s) Enter(s, i, _layers[i].Current);
    }

    /// <summary>
    /// Falls back to the first state. A layer without states gives null, and its run then has no
    /// current state and poses nothing.
    /// </summary>
    private static AnimatorState? DefaultState(AnimatorControllerLayer l)
        => l.defaultState ?? (l.states.Count > 0 ? l.states[0] : null);

    /// <summary>This animator's copies of a state's behaviours.</summary>
    private StateMachineBehaviour[] BehavioursOf(AnimatorState s)
    {
        // Most callers stop here for states without behaviours, before the dictionary is even
        // created.
        if (s._behaviours.Count == 0) return [];
        _behaviours ??= new Dictionary<AnimatorState, StateMachineBehaviour[]>();
        if (_behaviours.TryGetValue(s, out StateMachineBehaviour[]? list)) return list;
        list = new StateMachineBehaviour[s._behaviours.Count];
        // The controller's behaviours serve as templates; instantiating them keeps fields set by
        // one animator's hooks out of another's.
        for (int i = 0; i < list.Length; i++) list[i] = Instantiate(s._behaviours[i]);
        _behaviours[s] = list;
        return list;
    }

    /// <summary>This animator's copy of the first state behaviour of that type, or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        // Searches in order of layer, state and behaviour, making copies for states not yet played
        // as it passes them. What it returns is the very instance the hooks are called on.
        if (!Ready()) return null;
        foreach (AnimatorControllerLayer l in _controller!.layers)
            foreach (AnimatorState s in l.states)
                foreach (StateMachineBehaviour b in BehavioursOf(s))
                    if (b is T t) return t;
        return null;
    }

    /// <summary>
    /// Call it after p has been set to s, as the info is read from p. The info is taken once, so
    /// all hooks of the state see the same snapshot, and an exception is logged so that the
    /// remaining hooks and the state change still go on.
    /// </summary>
    private void Enter(AnimatorState s, int layer, Playing p)
    {
        StateMachineBehaviour[] list = BehavioursOf(s);
        if (list.Length == 0) return;
        AnimatorStateInfo info = Info(layer, p);
        foreach (StateMachineBehaviour b in list)
        {
            try { b.OnStateEnter(this, info, layer); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    /// <summary>
    /// Call it before p is overwritten, so the hooks learn the time at which the state was left. A
    /// null state, as in a layer that has none, is passed over.
    /// </summary>
    private void Exit(AnimatorState? s, int layer, Playing p)
    {
        if (s is null) return;
        StateMachineBehaviour[] list = BehavioursOf(s);
        if (list.Length == 0) return;
        AnimatorStateInfo info = Info(layer, p);
        foreach (StateMachineBehaviour b in list)
        {
            try { b.OnStateExit(this, info, layer); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    /// <summary>
    /// Turns a name into a state and its layer, or (null, -1). A negative layer searches them all,
    /// and a layer past the end fails without a warning.
    /// </summary>
    private (AnimatorState? state, int layer) Resolve(string? stateName, int layer)
    {
        if (string.IsNullOrEmpty(stateName) || !Ready()) return (null, -1);
        string shortName = stateName;
        int dot = stateName.LastIndexOf('.');
        IReadOnlyList<AnimatorControllerLayer> defs = _controller!.layers;
        if (layer >= 0)
        {
            if (layer >= defs.Count) return (null, -1);
            // The whole text is tried as a state name first, so a name that itself contains a dot
            // is found. Only then is it split at the last dot: "Base.Run" means state "Run",
            // provided this layer is called "Base".
            AnimatorState? s = defs[layer].FindState(stateName);
            if (s is null && dot > 0 && stateName[..dot] == defs[layer].name) s = defs[layer].FindState(stateName[(dot + 1)..]);
            if (s is null) WarnOnce(stateName);
            return (s, s is null ? -1 : layer);
        }
        // The lowest layer holding the name wins; qualified names are tried only after every layer
        // has failed on the whole text.
        for (int i = 0; i < defs.Count; i++)
        {
            AnimatorState? s = defs[i].FindState(shortName);
            if (s is not null) return (s, i);
        }
        if (dot > 0)
            for (int i = 0; i < defs.Count; i++)
                if (defs[i].name == stateName[..dot] && defs[i].FindState(stateName[(dot + 1)..]) is { } s) return (s, i);
        WarnOnce(stateName);
        return (null, -1);
    }

    /// <summary>
    /// Like the lookup by name, but without a warning on failure. Hash 0 stands for no name and is
    /// refused.
    /// </summary>
    private (AnimatorState? state, int layer) Resolve(int hash, int layer)
    {
        if (!Ready() || hash == 0) return (null, -1);
        IReadOnlyList<AnimatorControllerLayer> defs = _controller!.layers;
        for (int i = 0; i < defs.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (defs[i].FindState(hash) is { } s) return (s, i);
        }
        return (null, -1);
    }

    /// <summary>
    /// Remembers each unknown name per animator, so a call repeated every frame logs it once.
    /// </summary>
    private void WarnOnce(string stateName)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(stateName)) Debug.LogWarning($"Animator on '{name}': no state named '{stateName}'.");
    }

    // ---- playing ------------------------------------------------------------------------------

    /// <summary>Jumps to a state. With no time given, a state already current goes on and another starts at 0.</summary>
    public void Play(string? stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => PlayState(Resolve(stateName, layer), normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => PlayState(Resolve(stateNameHash, layer), normalizedTime);

    /// <summary>
    /// Failed lookups end here: the null state leaves the layer untouched.
    /// </summary>
    private void PlayState((AnimatorState? state, int layer) target, float normalizedTime)
    {
        if (target.state is not null) PlayState(target.state, target.layer, normalizedTime);
    }

    /// <summary>
    /// Makes s the only state of the layer at once, ending any cross-fade.
    /// </summary>
    private void PlayState(AnimatorState s, int layer, float normalizedTime)
    {
        LayerRun run = _layers[layer];
        // During a cross-fade even the current state does not count as the same, so playing it
        // ends the fade and restarts it.
        bool same = run.Current.State == s && !run.InTransition;
        // Worked out before Set overwrites the old time. A finite value is scaled by the length,
        // so 0.5 of a 2 second clip is 1 second, and 2.5 is 5 seconds, in the third pass. The
        // default, negative infinity, lets the same state go on.
        float t = float.IsFinite(normalizedTime) ? normalizedTime * s.length : same ? run.Current.Time : 0f;
        // Exit hooks run while Current and Next still hold the old states and times, because their
        // info is read from there.
        if (run.InTransition)
        {
            Exit(run.Current.State, layer, run.Current);
            if (run.Next.State != s) Exit(run.Next.State, layer, run.Next);
            run.InTransition = false;
        }
        else if (!same) Exit(run.Current.State, layer, run.Current);
        // Moving the state already playing to another time is only a seek: no exit or enter hook
        // runs.
        bool entering = !same;
        run.Current.Set(s, t);
        run.CurrentFrozen = false;
        if (entering) Enter(s, layer, run.Current);
    }

    /// <summary>Cross-fades to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string? stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f)
        => NormalizedTransition(Resolve(stateName, layer), normalizedTransitionDuration, normalizedTimeOffset);

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f)
        => NormalizedTransition(Resolve(stateHashName, layer), normalizedTransitionDuration, normalizedTimeOffset);

    /// <summary>
    /// Turns fractions into seconds for Transition: the duration is measured against the layer's
    /// current state, the offset against the target. A non-finite offset starts the target at 0.
    /// </summary>
    private void NormalizedTransition((AnimatorState? state, int layer) target, float duration, float offset)
    {
        var (s, l) = target;
        if (s is null) return;
        float len = _layers[l].Current.State?.length ?? 0f;
        // With a 2 second current state, 0.25 becomes 0.5 seconds. Without a current length there
        // is nothing to scale by, and the number is taken as seconds.
        float seconds = len > 0f ? duration * len : duration;
        Transition(s, l, seconds, float.IsFinite(offset) ? offset * s.length : 0f);
    }

    /// <summary>Cross-fades to a state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string? stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f)
        => FixedTransition(Resolve(stateName, layer), fixedTransitionDuration, fixedTimeOffset);

    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f)
        => FixedTransition(Resolve(stateHashName, layer), fixedTransitionDuration, fixedTimeOffset);

    /// <summary>
    /// Here duration and offset are seconds already; a non-finite offset counts as 0.
    /// </summary>
    private void FixedTransition((AnimatorState? state, int layer) target, float seconds, float offset)
    {
        var (s, l) = target;
        if (s is not null) Transition(s, l, seconds, float.IsFinite(offset) ? offset : 0f);
    }

    /// <summary>
    /// Starts a cross-fade. To the current state itself, the state restarts from the offset while its old
    /// pose fades out; to the state already being faded in, nothing changes. Interrupting a cross-fade, the
    /// state being faded in becomes the source and the pose of the moment fades out.
    /// </summary>
    private void Transition(AnimatorState s, int layer, float seconds, float offset)
    {
        // No usable duration means a jump. PlayState wants a fraction, so the offset is divided by
        // the length: 0.5 seconds of a 2 second clip passes 0.25. Being finite, it also restarts a
        // state that is already current.
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            PlayState(s, layer, s.length > 0f ? offset / s.length : 0f);
            return;
        }
        LayerRun run = _layers[layer];
        if (run.InTransition)
        {
            // Repeating the same cross-fade each frame must not reset its progress.
            if (run.Next.State == s) return;
            // The state being faded in becomes the source; the blended pose fades out as it stands.
            Exit(run.Current.State, layer, run.Current);
            // Copies state and time out of Next, which is overwritten below. As Current is now
            // frozen, Evaluate gives its clip no weight, and the share Next does not take stays
            // with the pose the bones already have.
            run.Current.Set(run.Next.State, run.Next.Time);
            run.CurrentFrozen = true;
        }
        else run.CurrentFrozen = false;
        // With no source state there is nothing to fade from, so the target is played directly.
        if (run.Current.State is null)
        {
            PlayState(s, layer, s.length > 0f ? offset / s.length : 0f);
            return;
        }
        run.Next.Set(s, offset);
        run.InTransition = true;
        run.Duration = seconds;
        run.Elapsed = 0f;
        // Runs last, so a hook that asks about this layer finds the cross-fade fully set up.
        Enter(s, layer, run.Next);
    }

    /// <summary>Back to the default states at time 0, bones to their rest pose, bone paths resolved again.</summary>
    public void Rebind()
    {
        // RestorePose must come before Clear, which forgets the bones and their rest poses.
        _mixer?.RestorePose();
        _mixer?.Clear();
        _boneCache = null;
        if (!_controller.IsAlive()) return;
        // Exit hooks need the old runs and a live controller for their info, so they run before
        // _layers is replaced. The behaviour copies are kept, and Build enters the same instances
        // again.
        for (int i = 0; i < _layers.Length; i++)
        {
            LayerRun run = _layers[i];
            if (run.InTransition) Exit(run.Next.State, i, run.Next);
            Exit(run.Current.State, i, run.Current);
        }
        _layers = [];
        Build();
    }

    public bool IsInTransition(int layerIndex)
        => Ready() && layerIndex >= 0 && layerIndex < _layers.Length && _layers[layerIndex].InTransition;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // A layer out of range, like a missing controller, gives an empty info rather than an
        // exception.
        if (!Ready() || layerIndex < 0 || layerIndex >= _layers.Length) return default;
        return Info(layerIndex, _layers[layerIndex].Current);
    }

    /// <summary>The state being faded in, or an empty info (length 0, no name) outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!Ready() || layerIndex < 0 || layerIndex >= _layers.Length || !_layers[layerIndex].InTransition) return default;
        return Info(layerIndex, _layers[layerIndex].Next);
    }

    /// <summary>
    /// Snapshot of one Playing. The time is divided by the length without wrapping: 5 seconds of a
    /// 2 second clip reads 2.5. A clip of length 0 reads 0, which avoids the division.
    /// </summary>
    private AnimatorStateInfo Info(int layer, Playing p)
    {
        AnimatorState? s = p.State;
        if (s is null) return default;
        float len = s.length;
        return new AnimatorStateInfo(
            s.FullPathHash(_controller!.layers[layer].name), s.nameHash,
            len > 0f ? p.Time / len : 0f, len, s.speed, speed, s.TagHash(), s.loop);
    }

    public bool HasState(int layerIndex, int stateID)
        => Ready() && layerIndex >= 0 && layerIndex < _layers.Length && _controller!.layers[layerIndex].FindState(stateID) is not null;

    public string GetLayerName(int layerIndex)
        => Ready() && layerIndex >= 0 && layerIndex < _layers.Length ? _controller!.layers[layerIndex].name : "";

    public int GetLayerIndex(string layerName)
    {
        if (!Ready()) return -1;
        for (int i = 0; i < _layers.Length; i++)
            if (_controller!.layers[i].name == layerName) return i;
        return -1;
    }

    /// <summary>
    /// Layer 0 reports 1 whatever was set, since Evaluate gives it full weight too; a layer out of
    /// range reports 0.
    /// </summary>
    public float GetLayerWeight(int layerIndex)
        => Ready() && layerIndex >= 0 && layerIndex < _layers.Length ? (layerIndex == 0 ? 1f : _layers[layerIndex].Weight) : 0f;

    /// <summary>
    /// Clamps to 0..1, so 1.5 is stored as 1, and ignores NaN and infinities, which would spoil the
    /// blend.
    /// </summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Ready() && layerIndex >= 0 && layerIndex < _layers.Length && float.IsFinite(weight))
            _layers[layerIndex].Weight = Mathf.Clamp01(weight);
    }

    // ---- bones ----------------------------------------------------------------------------------

    /// <summary>The transform of a humanoid bone through the avatar's bone paths, or null.</summary>
    public Transform? GetBoneTransform(HumanBodyBones humanBoneId)
    {
        if (avatar is null || humanBoneId < 0 || humanBoneId >= HumanBodyBones.LastBone) return null;
        _boneCache ??= new Transform?[(int)HumanBodyBones.LastBone];
        Transform? t = _boneCache[(int)humanBoneId];
        // A destroyed or never found bone falls through to a new search; a path that leads nowhere
        // is therefore searched on every call.
        if (t.IsAlive()) return t;
        string? path = avatar.GetBonePath(humanBoneId);
        t = path is null ? null : transform.Find(path);
        _boneCache[(int)humanBoneId] = t;
        return t;
    }

    // ---- parameters (stored; the states do not read them) ---------------------------------------

    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(StringToHash(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public void SetInteger(string name, int value) => _ints[StringToHash(name)] = value;
    public void SetInteger(int id, int value) => _ints[id] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(StringToHash(name));
    public int GetInteger(int id) => _ints.GetValueOrDefault(id);
    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;
    public void SetBool(int id, bool value) => _bools[id] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(StringToHash(name));
    public bool GetBool(int id) => _bools.GetValueOrDefault(id);
    /// <summary>
    /// Triggers form a set: setting one twice is the same as once, and it stays set until
    /// ResetTrigger.
    /// </summary>
    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));
    public void SetTrigger(int id) => _triggers.Add(id);
    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));
    public void ResetTrigger(int id) => _triggers.Remove(id);
    /// <summary>Whether a trigger is set (and not yet reset).</summary>
    public bool GetTrigger(string name) => _triggers.Contains(StringToHash(name));

    // ---- the frame ----------------------------------------------------------------------------

    public override void OnEnable() => Runtime.RegisterPoseSampler(this);

    /// <summary>
    /// Only stops the per-frame step. The layer runs stay, so they can go on from the same state
    /// and time once enabled again.
    /// </summary>
    public override void OnDisable() => Runtime.UnregisterPoseSampler(this);

    /// <summary>
    /// The clone starts without runs or behaviour copies, so its first Ready builds its own from
    /// the default states.
    /// </summary>
    public override void OnCloned(Component original)
    {
        _layers = [];
        _behaviours = null;
    }

    void IPoseSampler.Step(float deltaTime)
        => Evaluate(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : deltaTime);

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds and poses the bones now.</summary>
    public void Update(float deltaTime)
    {
        // Negative time counts as 0, which poses the bones without advancing, for example to show
        // a state right after Play. NaN and infinities are ignored, as they would spoil the stored
        // times.
        if (float.IsFinite(deltaTime)) Evaluate(MathF.Max(0f, deltaTime));
    }

    /// <summary>
    /// One frame in fixed order: advance, blend, write, then hooks.
    /// </summary>
    private void Evaluate(float dt)
    {
        if (IsDestroyed || !Ready()) return;
        _mixer ??= new PoseMixer(transform);
        // A non-finite speed runs as 1, so it never reaches the stored times.
        float rate = float.IsFinite(speed) ? speed : 1f;
        for (int i = 0; i < _layers.Length; i++) Advance(i, dt, rate);
        PoseMixer m = _mixer;
        m.BeginFrame();
        // The mixer serves layers from the highest down, each taking its part of what those above
        // left. With layer 1 at weight 0.3, layer 0 gets the remaining 0.7 of the bones both move.
        for (int i = _layers.Length - 1; i >= 0; i--)
        {
            LayerRun run = _layers[i];
            float lw = i == 0 ? 1f : run.Weight;
            // With layer weight 0.5 and progress 0.4, the current clip gets 0.3 and the next 0.2.
            // If the source is frozen its 0.3 goes to no clip and the bones' present pose keeps
            // it.
            float p = run.InTransition && run.Duration > 0f ? Mathf.Clamp01(run.Elapsed / run.Duration) : 0f;
            float wCur = run.CurrentFrozen && run.InTransition ? 0f : lw * (1f - p);
            float wNext = run.InTransition ? lw * p : 0f;
            ClipBinding? cur = wCur > 0f ? m.Bind(run.Current.State?.motion) : null;
            ClipBinding? next = wNext > 0f ? m.Bind(run.Next.State?.motion) : null;
            // Both weights are counted before either clip is accumulated, because the mixer scales
            // each one by the layer's finished sum when that exceeds 1.
            if (cur is not null) m.Count(cur, wCur, null);
            if (next is not null) m.Count(next, wNext, null);
            if (cur is not null) m.Accumulate(cur, SampleTime(run.Current), wCur, null);
            if (next is not null) m.Accumulate(next, SampleTime(run.Next), wNext, null);
            m.EndLayer();
        }
        m.Apply();
        // Update hooks come after Apply, so they see this frame's pose, and a state change they
        // make shows at the next evaluation.
        for (int i = 0; i < _layers.Length; i++) UpdateBehaviours(i);
    }

    /// <summary>
    /// Moves one layer's clocks on and completes its cross-fade when the time is up.
    /// </summary>
    private void Advance(int layer, float dt, float rate)
    {
        LayerRun run = _layers[layer];
        // With dt 0.02, animator speed 2 and state speed 0.5 the clip moves 0.02 seconds. A frozen
        // source keeps its time.
        if (run.Current.State is { } cs && !(run.CurrentFrozen && run.InTransition)) run.Current.Time += dt * rate * cs.speed;
        if (!run.InTransition) return;
        if (run.Next.State is { } ns) run.Next.Time += dt * rate * ns.speed;
        // The absolute rate lets a fade finish even when clips run backwards; at speed 0 it stands
        // still.
        run.Elapsed += dt * MathF.Abs(rate);
        if (run.Elapsed < run.Duration) return;
        // The source exits while Current still describes it. Next then moves over with its time,
        // so the clip does not jump, and no Enter follows because Transition already called it.
        Exit(run.Current.State, layer, run.Current);
        run.Current.Set(run.Next.State, run.Next.Time);
        run.Next.Set(null, 0f);
        run.InTransition = false;
        run.CurrentFrozen = false;
    }

    /// <summary>
    /// Maps the unbounded clock into the clip: at 5 seconds of a 2 second clip a looping state
    /// samples 1, another holds its end at 2. The state must not be null, which holds for callers
    /// because they have a binding of its clip.
    /// </summary>
    private static float SampleTime(Playing p)
    {
        AnimatorState s = p.State!;
        float len = s.length;
        if (len <= 0f) return 0f;
        return s.loop ? Mathf.Repeat(p.Time, len) : Mathf.Clamp(p.Time, 0f, len);
    }

    /// <summary>
    /// During a cross-fade both states get their update, the source first.
    /// </summary>
    private void UpdateBehaviours(int layer)
    {
        LayerRun run = _layers[layer];
        UpdateBehaviours(run.Current, layer);
        if (run.InTransition) UpdateBehaviours(run.Next, layer);
    }

    private void UpdateBehaviours(Playing p, int layer)
    {
        // Leaves before an info is built when the state has no hooks to call.
        if (p.State is null || p.State._behaviours.Count == 0) return;
        AnimatorStateInfo info = Info(layer, p);
        foreach (StateMachineBehaviour b in BehavioursOf(p.State))
        {
            try { b.OnStateUpdate(this, info, layer); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }
}
