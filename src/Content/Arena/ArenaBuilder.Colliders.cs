using System.Numerics;
using Engine;
using Engine.Physics;

namespace Content;

// The solid boxes of the courtyard's walls, pillars, lanterns and props, so that fighters cannot leave the
// arena or walk through its furniture, and the ally's spawn test can see the walls on the layer "boundary".
public static partial class ArenaBuilder
{
    static partial void AddWallCollider(GameObject wall, Vector3 center, Vector3 size) => AddBox(wall, center, size);

    static partial void AddPropCollider(GameObject prop, Vector3 center, Vector3 size) => AddBox(prop, center, size);

    private static void AddBox(GameObject go, Vector3 center, Vector3 size)
    {
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }
}
