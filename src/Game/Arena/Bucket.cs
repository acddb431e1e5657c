/*
 * Polls each frame for a sword hit and turns the first one into a break that runs on timers.
 * Update finds the player and asks PropStrike whether the swing faces and reaches the bucket;
 * Break then picks the pickup, plays the effects and schedules both Drop and the object's
 * destruction. The bucket stays active though hidden, because its sounds, particles and the
 * delayed Drop all run on it. _bonusPrefab carries the choice from Break to Drop.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Pattern;

public enum BucketBonusType
{
    NONE = 0,
    HEART = 1,
    FIST = 2,
    /// <summary>
    /// Settled by one draw of 0 to 3 when the bucket breaks; 0 gives no pickup.
    /// </summary>
    RANDOM = 3,
    WINE = 4,
}

/// <summary>
/// A bucket that breaks when the player swings at it within weapon reach: sound, particles, hidden, no
/// colliders; a second later it drops its pickup, and ten seconds after breaking it is gone.
/// </summary>
public class Bucket : Behaviour
{
    public const string HeartTemplate = "Prefabs/Stuff/PickUpHeart";
    public const string FistTemplate = "Prefabs/Stuff/PickUpFist";
    public const string WineTemplate = "Prefabs/Stuff/PickUpWine";

    [SerializeField] internal BucketBonusType _bonusType;
    [SerializeField] internal Vector3 _bonusOffset = new(0f, 1f, 0f);
    /// <summary>
    /// Set once and never reset, so a bucket breaks a single time however long the swing lasts.
    /// </summary>
    private bool _crashed;
    /// <summary>
    /// Stays null when the bonus is nothing or its template failed to load; Drop then leaves
    /// without spawning.
    /// </summary>
    private GameObject? _bonusPrefab;
    private Agent1? _player;

    internal bool Crashed => _crashed;

    public override void Update()
    {
        // Looks the player up again whenever the cached one is missing or no longer alive as an
        // object.
        if (!_player.IsAlive()) _player = PropStrike.FindPlayer();
        if (_crashed || !_player.IsAlive()) return;
        Vector3 pos = transform.position;
        if (PropStrike.Struck(_player!, pos) && PropStrike.InReach(_player!, pos)) Break();
    }

    /// <summary>The pickup template for a bonus kind; a random bucket drops a heart, a fist, wine or nothing, each one time in four.</summary>
    internal static string? BonusTemplate(BucketBonusType type) => type switch
    {
        BucketBonusType.HEART => HeartTemplate,
        BucketBonusType.FIST => FistTemplate,
        BucketBonusType.WINE => WineTemplate,
        BucketBonusType.RANDOM => Engine.Random.Range(0, 4) switch
        {
            1 => HeartTemplate,
            2 => FistTemplate,
            3 => WineTemplate,
            _ => null,
        },
        _ => null,
    };

    private void Break()
    {
        _crashed = true;
        string? path = BonusTemplate(_bonusType);
        if (path is not null)
        {
            _bonusPrefab = Resources.Load<GameObject>(path);
            if (!_bonusPrefab.IsAlive()) Debug.LogError($"Bucket '{name}': the pickup template \"{path}\" is missing.", this);
        }

        foreach (AudioSource a in GetComponentsInChildren<AudioSource>()) a.Play();
        foreach (ParticleSystem p in GetComponentsInChildren<ParticleSystem>()) p.Play();
        MeshRenderer? mr = GetComponentInChildren<MeshRenderer>();
        if (mr is not null) mr.enabled = false;
        foreach (Collider c in GetComponentsInChildren<Collider>()) c.enabled = false;

        Invoke(nameof(Drop), 1f);
        // Must stay longer than Drop's delay, or the bucket would be gone before its pickup
        // appears.
        Destroy(gameObject, 10f);
        PropStrike.Unlist(transform);
    }

    private void Drop()
    {
        if (!_bonusPrefab.IsAlive()) return;
        Transform? ground = Singleton<RoundMgr>.Instance?.ground;
        GameObject go = ground.IsAlive() ? Instantiate(_bonusPrefab!, ground, false) : Instantiate(_bonusPrefab!);
        Transform t = go.transform;
        // Set in world space after parenting, so the ground's own position does not shift the
        // pickup.
        t.position = transform.position + _bonusOffset;
        t.rotation = Quaternion.Identity;
        Vector3 s = t.lossyScale;
        // Cancels the scale inherited from the ground: with a ground scale of 2 and a template
        // scale of 1, lossyScale is 2, the local scale becomes 0.5 and the world scale 1. A zero
        // axis skips this, as it would divide by zero.
        if (s.X != 0f && s.Y != 0f && s.Z != 0f) t.localScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
    }
}
