using Engine;
using Engine.Physics;

/// <summary>The log the ninja leaves behind when it vanishes: it hovers for half a second, falls, and is gone at one second.</summary>
public class Wood : Behaviour
{
    [SerializeField] internal Rigidbody? _rigidbody;

    public override void Start()
    {
        gameObject.SetActive(true);
        if (_rigidbody.IsAlive()) _rigidbody!.useGravity = false;
        Invoke(nameof(Fall), 0.5f);
        Invoke(nameof(Disappear), 1f);
    }

    private void Fall()
    {
        if (!_rigidbody.IsAlive()) return;
        _rigidbody!.useGravity = true;
        _rigidbody.WakeUp(); // a body that hung still has gone to sleep
    }

    private void Disappear() => Destroy(gameObject);
}
