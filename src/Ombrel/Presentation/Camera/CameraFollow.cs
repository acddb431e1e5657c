using System.Numerics;
using Engine;

namespace Ombrel.Camera;

using Camera = Engine.Rendering.Camera;

/// <summary>
/// Base of the camera rigs: the rig takes the scene's main camera when it is created and moves it once per
/// frame after all per-frame updates, so it sees where everything ended up this frame.
/// </summary>
public abstract class CameraFollow : Behaviour
{
    /// <summary>The camera the rig moves.</summary>
    public Camera? cam;
    /// <summary>What the rig follows.</summary>
    public Transform? target;
    /// <summary>Added to the target's position to give the point the rig aims at.</summary>
    public Vector3 targetOffset;

    public override void Awake()
    {
        cam = Camera.main;
    }

    public override void Start() { }

    public override void LateUpdate()
    {
        if (cam.IsAlive()) Follow();
    }

    /// <summary>Moves the camera; called once a frame after all updates while the camera is set.</summary>
    protected abstract void Follow();
}
