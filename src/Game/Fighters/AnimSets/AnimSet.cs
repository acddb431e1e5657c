using Engine;
using Engine.Animation;

/// <summary>Which way a fighter turns on the spot (the key of the rotation clips).</summary>
public enum RotationType
{
    LEFT = 0,
    RIGHT = 1,
}

/// <summary>
/// A fighter kind's animation set, one subclass per kind on every fighter's scene object. It names the clip
/// each action state plays in each situation, so the states are the same for every kind; it holds the
/// fighter's combos, whose steps it resolves to attack data when it wakes and hands out one by one or at
/// random; and when it wakes it sets the layers and speeds of its kind's clips. A getter answers with a clip
/// name, with null where the kind has no clip for the situation, or with the empty text where its table says so.
/// </summary>
public abstract class AnimSet : Behaviour
{
    /// <summary>One combo or kind-specific attack: its steps in playing order.</summary>
    [Serializable]
    public class Combo
    {
        public ComboType comboType = ComboType.NONE;
        public ComboStep[] comboSteps = [];
        /// <summary>The combo may be picked by <see cref="RandomNormalCombo"/>.</summary>
        public bool isNormal = true;
    }

    /// <summary>One step of a combo: the id of its attack data, and the data itself once the set has woken.</summary>
    [Serializable]
    public class ComboStep
    {
        public int animAttackID;
        /// <summary>Filled when the set wakes; null when the table has no row with the id.</summary>
        public AnimAttackData? data;
    }

    /// <summary>The fighter's combos, set on the character template.</summary>
    public List<Combo> comboAttacks = new();

    /// <summary>Index of the next step <see cref="ProcessCombo"/> hands out, shared by all combos of the set.</summary>
    private int _curAttackIdx;

    private AssetAttackAnim? _assetAttackAnim;

    /// <summary>The combo progress (the index of the next step handed out).</summary>
    public int ComboProgress => _curAttackIdx;

    /// <summary>Takes the attack-animation data asset and resolves every combo step to its attack data.
    /// Every subclass runs this first.</summary>
    public override void Awake()
    {
        _assetAttackAnim = AssetDataMgr.Instance?.Get(AssetDataType.ATTACK_ANIM) as AssetAttackAnim;
        if (_assetAttackAnim is null)
            Debug.LogError($"{GetType().Name} on '{name}': there is no attack-animation data asset; its combos have no attack data.");
        foreach (Combo? combo in comboAttacks)
        {
            if (combo?.comboSteps is null) continue;
            foreach (ComboStep? step in combo.comboSteps)
            {
                if (step is null) continue;
                step.data = _assetAttackAnim?[step.animAttackID];
                if (step.data is null && _assetAttackAnim is not null)
                    Debug.LogWarning($"{GetType().Name} on '{name}': combo {combo.comboType} names the attack {step.animAttackID}, which the table does not hold.");
            }
        }
    }

    // ---- clip getters ----------------------------------------------------------------------------

    public abstract string? GetIdleAnim(WeaponType weapon, WeaponState weaponState);
    public abstract string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState);
    public abstract string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState);
    public abstract string? GetRotateAnim(MotionType motionType, RotationType rotationType);
    public abstract string? GetRollAnim(WeaponType weapon, WeaponState weaponState);
    public abstract string? GetBlockAnim(BlockState block, WeaponType weapon);
    public abstract string? GetKnockdowAnim(KnockdownState block, WeaponType weapon);
    public abstract string? GetShowWeaponAnim(WeaponType weapon);
    public abstract string? GetHideWeaponAnim(WeaponType weapon);

    /// <summary>The clip of a phase of a chained injury; only the boss has them.</summary>
    public virtual string? GetInjuryPhaseAnim(int phase) => null;

    /// <summary>The injury clip for a blow from <paramref name="weapon"/> that came from the side <paramref name="type"/>.</summary>
    public abstract string? GetInjuryAnim(WeaponType weapon, DamageType type);
    public abstract string? GetDeathAnim(WeaponType weapon, DamageType type);

    // ---- combos --------------------------------------------------------------------------------------

    /// <summary>The first combo of that type, or null.</summary>
    public Combo? GetCombo(ComboType comboType)
    {
        foreach (Combo? combo in comboAttacks)
            if (combo is not null && combo.comboType == comboType) return combo;
        return null;
    }

    public void AddComboAttack(Combo combo) => comboAttacks.Add(combo);

    public void ResetComboProgress() => _curAttackIdx = 0;

    /// <summary>The step count of the first combo of that type; 0 when there is none.</summary>
    public int GetComboAttackCount(ComboType comboType) => GetCombo(comboType)?.comboSteps?.Length ?? 0;

    /// <summary>A combo type drawn uniformly from the combos flagged normal, in list order (a type listed twice
    /// counts twice); NONE when there is none.</summary>
    public ComboType RandomNormalCombo()
    {
        int count = 0;
        foreach (Combo? combo in comboAttacks)
            if (combo is { isNormal: true }) count++;
        if (count == 0) return ComboType.NONE;
        int pick = Random.Range(0, count);
        foreach (Combo? combo in comboAttacks)
        {
            if (combo is not { isNormal: true }) continue;
            if (pick-- == 0) return combo.comboType;
        }
        return ComboType.NONE;
    }

    /// <summary>The data of a uniformly drawn step of the first combo of that type; null when there is no such
    /// combo or it has no steps. The progress is untouched.</summary>
    public AnimAttackData? ProcessSingle(ComboType comboType)
    {
        ComboStep[]? steps = GetCombo(comboType)?.comboSteps;
        if (steps is null || steps.Length == 0) return null;
        return steps[Random.Range(0, steps.Length)]?.data;
    }

    /// <summary>The data of step (progress modulo step count) of the first combo of that type, then the progress
    /// rises by one; null, with the progress untouched, when there is no such combo or it has no steps.</summary>
    public AnimAttackData? ProcessCombo(ComboType comboType)
    {
        ComboStep[]? steps = GetCombo(comboType)?.comboSteps;
        if (steps is null || steps.Length == 0) return null;
        AnimAttackData? data = steps[_curAttackIdx % steps.Length]?.data;
        _curAttackIdx++;
        return data;
    }

    // ---- helpers for the subclasses ------------------------------------------------------------------

    /// <summary>The fighter's clip animation component; null, with an error, when there is none.</summary>
    protected Animation? ClipComponent()
    {
        var anim = GetComponent<Animation>();
        if (anim is null) Debug.LogError($"{GetType().Name} on '{name}': the fighter has no clip animation component.");
        return anim;
    }

    /// <summary>Sets the layer of each listed clip. A clip the component lacks is reported and skipped.</summary>
    internal void SetLayer(Animation anim, int layer, params string[] clips)
    {
        foreach (string clip in clips)
            if (State(anim, clip) is AnimationState s) s.layer = layer;
    }

    /// <summary>Sets the playing speed of each listed clip. A clip the component lacks is reported and skipped.</summary>
    internal void SetSpeed(Animation anim, float speed, params string[] clips)
    {
        foreach (string clip in clips)
            if (State(anim, clip) is AnimationState s) s.speed = speed;
    }

    private AnimationState? State(Animation anim, string clip)
    {
        AnimationState? s = anim[clip];
        if (s is null) Debug.LogWarning($"{GetType().Name} on '{name}': the clip '{clip}' is missing; its settings were skipped.");
        return s;
    }

    /// <summary>One of the clips, drawn uniformly.</summary>
    internal static string Uniform(params string[] clips) => clips[Random.Range(0, clips.Length)];

    /// <summary>One of two clips by a draw from 0 to 99 taken modulo 2.</summary>
    internal static string TwoWayByHundred(string first, string second) => Random.Range(0, 100) % 2 == 0 ? first : second;

    /// <summary>The first clip when a draw from {0, 1} gives 1, the second otherwise.</summary>
    internal static string Coin(string first, string second) => Random.Range(0, 2) == 1 ? first : second;
}
