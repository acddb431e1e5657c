namespace Engine.Rendering;

/// <summary>Scene objects of the primitive shapes.</summary>
public static partial class GameObjectPrimitives
{
    extension(GameObject)
    {
        /// <summary>
        /// A new scene object named after the shape with a mesh filter holding the shared primitive mesh, a mesh
        /// renderer with the default lit material and, once physics provides one, the matching collider.
        /// </summary>
        public static GameObject CreatePrimitive(PrimitiveType type)
        {
            var go = new GameObject(type.ToString());
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(type);
            go.AddComponent<MeshRenderer>().sharedMaterial = Material.defaultMaterial;
            AddPrimitiveCollider(go, type);
            return go;
        }
    }

    /// <summary>
    /// Adds the collider that fits the shape (box for cube, sphere, capsule, capsule-shaped for the cylinder,
    /// flat mesh for plane and quad). Implemented by the physics area in a file of its own
    /// (a <c>static partial void AddPrimitiveCollider</c> in this class); without it primitives have no collider.
    /// </summary>
    static partial void AddPrimitiveCollider(GameObject go, PrimitiveType type);
}
