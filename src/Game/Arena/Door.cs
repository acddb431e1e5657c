using Engine;
using Engine.Physics;

/// <summary>
/// A door that a cross-door drama opens. While closed, its solid collider blocks the way; a trigger on the same
/// object shuts it again once something has left the trigger on the far (+x) side.
/// </summary>
public class Door : Behaviour
{
    /// <summary>The solid collider that blocks the way while the door is closed (set on the scene object).</summary>
    [SerializeField] internal Collider? _collider;

    /// <summary>Whether the door's solid collider is on.</summary>
    public bool IsClosed => _collider.IsAlive() && _collider!.enabled;

    public override void Awake() => Close();

    public override void Start()
    {
        if (!_collider.IsAlive()) Debug.LogWarning($"Door '{name}' has no collider to block the way; it never counts as closed.", this);
    }

    public void Open()
    {
        if (_collider.IsAlive()) _collider!.enabled = false;
    }

    public void Close()
    {
        if (_collider.IsAlive()) _collider!.enabled = true;
    }

    /// <summary>Something that leaves the trigger further along x than the door shuts it; level with it or behind, nothing changes.</summary>
    public override void OnTriggerExit(Collider other)
    {
        if (!other.IsAlive()) return;
        if (other.gameObject.transform.position.X > transform.position.X) Close();
    }
}
