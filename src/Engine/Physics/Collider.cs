namespace Engine.Physics;

/// <summary>Base of the colliders. The physics world fills in shapes, queries and contacts.</summary>
public abstract partial class Collider : Component
{
    private bool _enabled = true;

    /// <summary>A trigger reports contacts but stops nothing.</summary>
    public bool isTrigger { get; set; }

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    internal override bool IsSwitchedOn => _enabled;
}

/// <summary>A contact reported to <see cref="Component.OnCollisionEnter"/>.</summary>
public sealed class Collision
{
    public Collider? collider { get; init; }
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
    public System.Numerics.Vector3 relativeVelocity { get; init; }
    public System.Numerics.Vector3 point { get; init; }
    public System.Numerics.Vector3 normal { get; init; }
}
