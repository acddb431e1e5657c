/*
 * Adds a collider to a primitive's GameObject by its type, as the body of a partial method:
 * without this body, the compiler drops calls to it.
 */
using Engine.Physics;

namespace Engine.Rendering;

public static partial class GameObjectPrimitives
{
    /// <summary>The collider that fits each primitive mesh: box, sphere, capsule (also for the cylinder), flat mesh.</summary>
    static partial void AddPrimitiveCollider(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                go.AddComponent<CapsuleCollider>();
                break;
            default:
                // The MeshFilter must already hold its mesh, since it is read only once here; with
                // no filter, sharedMesh is set to null.
                go.AddComponent<MeshCollider>().sharedMesh = go.GetComponent<MeshFilter>()?.sharedMesh;
                break;
        }
    }
}
