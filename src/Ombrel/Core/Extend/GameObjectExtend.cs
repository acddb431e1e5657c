using System.Numerics;
using Engine;

namespace Ombrel.Extend;

public static class GameObjectExtend
{
    /// <summary>Sets the layer of the object and, depth first, of all its descendants.</summary>
    public static void SetLayerRecursively(this GameObject gameObject, int layer)
    {
        gameObject.layer = layer;
        SetLayerForChildren(gameObject.transform, layer);
    }

    private static void SetLayerForChildren(Transform transform, int layer)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            Transform child = transform.GetChild(i);
            child.gameObject.layer = layer;
            SetLayerForChildren(child, layer);
        }
    }

    /// <summary>The topmost ancestor (the object itself when it has no parent).</summary>
    public static GameObject Ancestor(this GameObject go) => go.transform.root.gameObject;

    /// <summary>The names from the topmost ancestor down to the object, joined with "/".</summary>
    public static string FullName(this GameObject go)
    {
        var names = new List<string>();
        for (Transform? t = go.transform; t is not null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>π − atan2(z, x) of the horizontal forward direction, in radians (0 to 2π).</summary>
    public static float ForwardRadian(this GameObject go) => go.transform.forward.RadianInXZ();

    /// <summary><see cref="ForwardRadian"/> in degrees.</summary>
    public static float ForwardAngle(this GameObject go) => go.ForwardRadian() * 57.29578f;
}
