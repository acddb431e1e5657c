using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Utilities;

namespace Ombrel.Camera;

/// <summary>
/// An orbiting rig: the camera looks at <see cref="lookAt"/> from <see cref="distance"/> away along a yaw and a
/// clamped pitch, zooms between two distances, and is pulled in to the first obstacle of
/// <see cref="collisionLayerMask"/> between the point and the camera.
/// </summary>
public class CameraFollowThirdPerson : CameraFollow
{
    /// <summary>The point the camera orbits; the target at start when unset.</summary>
    public Transform? lookAt;
    /// <summary>Current distance from <see cref="lookAt"/>.</summary>
    public float distance;
    public float minVerticalRotAngle = -60f;
    public float maxVerticalRotAngle = 80f;
    public float minDistance = 2f;
    public float maxDistance = 8f;
    /// <summary>Position follow rate per second.</summary>
    public float cameraSpeed = 20f;
    /// <summary>Layers that pull the camera in.</summary>
    public LayerMask collisionLayerMask;

    private float _eulerAnglesX;
    private float _eulerAnglesY;
    private Vector3 _initLookAtPos;
    private float _initMinVerticalRotAngle, _initMaxVerticalRotAngle, _initMinDistance, _initMaxDistance;

    /// <summary>Pitch in degrees.</summary>
    public float pitch => _eulerAnglesX;
    /// <summary>Yaw in degrees.</summary>
    public float yaw => _eulerAnglesY;

    public override void Start()
    {
        if (!lookAt.IsAlive()) lookAt = target;
        if (lookAt.IsAlive()) _initLookAtPos = lookAt!.localPosition;
        _initMinVerticalRotAngle = minVerticalRotAngle;
        _initMaxVerticalRotAngle = maxVerticalRotAngle;
        _initMinDistance = minDistance;
        _initMaxDistance = maxDistance;
        CentreView();
    }

    /// <summary>The distance halfway between the limits and the camera facing along the orbited point.</summary>
    private void CentreView()
    {
        distance = (minDistance + maxDistance) / 2f;
        if (cam.IsAlive() && lookAt.IsAlive()) cam!.transform.forward = lookAt!.forward;
    }

    /// <summary>Back to the values recorded at start (pitch and yaw stay).</summary>
    public void Reset()
    {
        if (lookAt.IsAlive()) lookAt!.localPosition = _initLookAtPos;
        minVerticalRotAngle = _initMinVerticalRotAngle;
        maxVerticalRotAngle = _initMaxVerticalRotAngle;
        minDistance = _initMinDistance;
        maxDistance = _initMaxDistance;
        CentreView();
    }

    /// <summary>A positive value moves in, down to <see cref="minDistance"/>; a negative one out, up to <see cref="maxDistance"/>.</summary>
    public void Zoom(float val)
    {
        if (val == 0f || !lookAt.IsAlive()) return;
        distance = Mathf.Clamp(distance - val, minDistance, maxDistance);
    }

    public void RotateH(float val)
    {
        if (val == 0f || !lookAt.IsAlive()) return;
        _eulerAnglesY = MathTools.NormalizeAngle(_eulerAnglesY + val);
    }

    /// <summary>A positive value lowers the pitch.</summary>
    public void RotateV(float val)
    {
        if (val == 0f || !lookAt.IsAlive()) return;
        _eulerAnglesX = MathTools.ClampAngle(_eulerAnglesX - val, minVerticalRotAngle, maxVerticalRotAngle);
    }

    protected override void Follow()
    {
        if (!lookAt.IsAlive()) return;
        Transform t = cam!.transform;
        Quaternion rot = Quaternion.Euler(_eulerAnglesX, _eulerAnglesY, 0f);
        t.rotation = rot;
        Vector3 center = lookAt!.position;
        Vector3 wanted = center + Vector3.Transform(-Vector3.UnitZ, rot) * distance;
        if (Physics.Linecast(center, wanted, out RaycastHit hit, collisionLayerMask)) wanted = hit.point;
        t.position = Mathf.Lerp(t.position, wanted, Time.deltaTime * cameraSpeed);
    }
}
