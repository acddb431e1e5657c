using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// An upright cylinder that agents steer round while it is switched on. It does not cut the mesh: paths still
/// run through it and the agents step round it as they walk. An agent ignores an obstacle on its own object.
/// </summary>
public class NavMeshObstacle : Behaviour
{
    public float radius = 0.5f;
    public float height = 2f;
    public Vector3 center = new(0f, 1f, 0f);

    /// <summary>The world centre of the cylinder's base circle (its plan position).</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <summary>The radius in the world (the larger of the object's plan scales).</summary>
    public float worldRadius
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    public override void OnEnable()
    {
        if (!NavMesh.Obstacles.Contains(this)) NavMesh.Obstacles.Add(this);
    }

    public override void OnDisable() => NavMesh.Obstacles.Remove(this);
}
