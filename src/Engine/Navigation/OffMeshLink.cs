using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A manual link placed in a scene: while switched on, the active mesh has a link from <see cref="startTransform"/>
/// to <see cref="endTransform"/> (and back when <see cref="biDirectional"/>) in <see cref="area"/>. Moving an end
/// moves the link with it when <see cref="autoUpdatePositions"/> is set.
/// </summary>
public class OffMeshLink : Behaviour
{
    public Transform? startTransform;
    public Transform? endTransform;
    public bool biDirectional = true;
    public bool autoUpdatePositions = true;

    private int _area;
    private int _forward = -1, _backward = -1;
    private NavMeshData? _registeredIn;
    private Vector3 _start, _end;

    /// <summary>The navigation area of the link; the link crossers pick their settings by it.</summary>
    public int area
    {
        get => _area;
        set { _area = value; if (_registeredIn is not null) Register(); }
    }

    /// <summary>Whether the link is part of the active mesh.</summary>
    public bool occupied => _registeredIn is not null && _forward >= 0;

    public override void OnEnable()
    {
        if (!NavMesh.LinkComponents.Contains(this)) NavMesh.LinkComponents.Add(this);
        Register();
    }

    public override void OnDisable()
    {
        NavMesh.LinkComponents.Remove(this);
        Unregister();
    }

    public override void Update()
    {
        if (!autoUpdatePositions || !startTransform.IsAlive() || !endTransform.IsAlive()) return;
        if (Vector3.DistanceSquared(_start, startTransform!.position) > 1e-6f || Vector3.DistanceSquared(_end, endTransform!.position) > 1e-6f)
            Register();
    }

    /// <summary>Puts the link into the active mesh anew (after its ends or area changed).</summary>
    public void UpdatePositions() => Register();

    internal void Register()
    {
        NavMeshData? d = NavMesh.activeData;
        if (d is not null && d == _registeredIn && _forward >= 0 && startTransform.IsAlive() && endTransform.IsAlive())
        {
            // moved or changed: the same links in place, so a link that moves every frame does not pile up
            _start = startTransform!.position;
            _end = endTransform!.position;
            d.MoveLink(_forward, _start, _end, _area);
            if (biDirectional && _backward >= 0) d.MoveLink(_backward, _end, _start, _area);
            else if (biDirectional) _backward = d.AddLink(OffMeshLinkType.LinkTypeManual, _end, _start, _area, this);
            else { d.RemoveLink(_backward); _backward = -1; }
            return;
        }
        Unregister();
        if (d is null || !startTransform.IsAlive() || !endTransform.IsAlive()) return;
        _start = startTransform!.position;
        _end = endTransform!.position;
        _registeredIn = d;
        _forward = d.AddLink(OffMeshLinkType.LinkTypeManual, _start, _end, _area, this);
        if (biDirectional) _backward = d.AddLink(OffMeshLinkType.LinkTypeManual, _end, _start, _area, this);
        if (_forward < 0) Debug.LogWarning($"OffMeshLink {name}: its ends do not touch the navigation mesh");
    }

    internal void ForgetRegistration()
    {
        _registeredIn = null;
        _forward = _backward = -1;
    }

    private void Unregister()
    {
        if (_registeredIn is not null)
        {
            _registeredIn.RemoveLink(_forward);
            _registeredIn.RemoveLink(_backward);
        }
        ForgetRegistration();
    }
}
