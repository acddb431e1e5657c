using System.Numerics;
using Engine;

namespace Ombrel.Camera;

/// <summary>
/// Keeps the camera at a fixed offset from the aimed point (the target's position plus the target offset) and
/// turns it toward that point, both eased by a rate per second. The arena camera.
/// </summary>
public class CameraFollowFixedView : CameraFollow
{
    /// <summary>Camera position relative to the aimed point.</summary>
    public Vector3 offset = new(0f, 8f, -6.4f);
    private float _speed = 4f;
    private float _rotateSpeed = 4f;

    /// <summary>Position follow rate per second.</summary>
    public float speed { get => _speed; set => _speed = value; }
    /// <summary>Facing follow rate per second.</summary>
    public float rotateSpeed { get => _rotateSpeed; set => _rotateSpeed = value; }

    private Vector3 GetDestPos()
    {
        if (!target.IsAlive()) return cam!.transform.position;
        return target!.position + targetOffset + offset;
    }

    private Vector3 GetDestDir() => target!.position + targetOffset - cam!.transform.position;

    protected override void Follow()
    {
        if (!target.IsAlive()) return;
        Transform t = cam!.transform;
        float dt = Time.deltaTime;
        t.position = Mathf.Lerp(t.position, GetDestPos(), dt * _speed);
        Vector3 wanted = GetDestDir().normalized;
        Vector3 forward = Mathf.Lerp(t.forward, wanted, dt * _rotateSpeed);
        if (forward.sqrMagnitude > 1e-10f) t.rotation = Quaternion.LookRotation(forward, Vector3.up);
    }
}
