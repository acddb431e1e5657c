using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Ombrel.Effect;

/// <summary>
/// Switches a character between animation and rag-doll physics: in rag-doll mode the rigid bodies under the
/// pelvis bone are driven by physics with solid colliders and the main collider and animator are off; in
/// animated mode the bodies are kinematic triggers and the main collider and animator are on.
/// </summary>
public class RagDoll : Behaviour
{
    private bool _playOnAwake;
    private Transform? _pelvisBone;
    private Animator? _animator;
    private Collider? _collider;
    private readonly List<Rigidbody> _ragdollRigidbodys = new();
    private readonly List<Collider?> _ragdollColliders = new();
    private bool _active;

    /// <summary>Start in rag-doll mode.</summary>
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    /// <summary>Root of the rag-doll bones; the animator's hips bone when unset.</summary>
    public Transform? pelvisBone { get => _pelvisBone; set => _pelvisBone = value; }
    /// <summary>The character's animator; the object's own when unset.</summary>
    public Animator? animator { get => _animator; set => _animator = value; }
    /// <summary>The character's main collider; the object's own when unset.</summary>
    public Collider? mainCollider { get => _collider; set => _collider = value; }

    public bool IsActive => _active;
    public IReadOnlyList<Rigidbody> Bodies => _ragdollRigidbodys;

    public override void Awake()
    {
        if (!_animator.IsAlive()) _animator = GetComponent<Animator>();
        if (!_collider.IsAlive()) _collider = GetComponent<Collider>();
        if (!_pelvisBone.IsAlive() && _animator.IsAlive()) _pelvisBone = _animator!.GetBoneTransform(HumanBodyBones.Hips);
    }

    public override void Start()
    {
        _ragdollRigidbodys.Clear();
        _ragdollColliders.Clear();
        if (_pelvisBone.IsAlive())
        {
            foreach (Rigidbody body in _pelvisBone!.GetComponentsInChildren<Rigidbody>(false))
            {
                _ragdollRigidbodys.Add(body);
                _ragdollColliders.Add(body.GetComponent<Collider>());
            }
        }
        if (_playOnAwake) Open();
        else Close();
    }

    /// <summary>Rag-doll mode on.</summary>
    public void Open() => Switch(true);

    /// <summary>Back to animation.</summary>
    public void Close() => Switch(false);

    private void Switch(bool ragdoll)
    {
        for (int i = 0; i < _ragdollRigidbodys.Count; i++)
        {
            Rigidbody body = _ragdollRigidbodys[i];
            if (body.IsAlive()) body.isKinematic = !ragdoll;
            Collider? c = _ragdollColliders[i];
            if (c.IsAlive()) c!.isTrigger = !ragdoll;
        }
        if (_collider.IsAlive()) _collider!.enabled = !ragdoll;
        if (_animator.IsAlive()) _animator!.enabled = !ragdoll;
        _active = ragdoll;
    }

    /// <summary>The rigid body on the animator's humanoid bone; null without an animator, bone or body.</summary>
    public Rigidbody? GetRagdollBone(HumanBodyBones bone)
    {
        if (!_animator.IsAlive()) return null;
        Transform? t = _animator!.GetBoneTransform(bone);
        return t.IsAlive() ? t!.GetComponent<Rigidbody>() : null;
    }
}
