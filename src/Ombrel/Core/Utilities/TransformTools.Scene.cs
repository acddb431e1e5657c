using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Ombrel.Utilities;

using Input = Engine.Input.Input;
using Camera = Engine.Rendering.Camera;

public partial class TransformTools
{
    // ---- bounds --------------------------------------------------------------------------------

    /// <summary>
    /// The box enclosing the world bounds of every enabled mesh renderer on the object and its active
    /// descendants whose bounds have size along x, y and z. Without any such renderer: a box of no size at the
    /// object's position.
    /// </summary>
    public Bounds GetBounds(GameObject go)
    {
        TryGetBounds(go, out Bounds b);
        return b;
    }

    /// <summary>The box enclosing the bounds of every object of the array that has any; a box of no size at the
    /// origin when none has.</summary>
    public Bounds GetBounds(GameObject[] goes)
    {
        Bounds result = default;
        bool any = false;
        foreach (GameObject go in goes)
        {
            if (!go.IsAlive() || !TryGetBounds(go, out Bounds b)) continue;
            if (any) result.Encapsulate(b);
            else result = b;
            any = true;
        }
        return result;
    }

    private static bool TryGetBounds(GameObject go, out Bounds result)
    {
        result = new Bounds(go.transform.position, Vector3.Zero);
        bool any = false;
        foreach (MeshRenderer r in go.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            Bounds b = r.bounds;
            Vector3 size = b.size;
            if (size.X == 0f || size.Y == 0f || size.Z == 0f) continue;
            if (any) result.Encapsulate(b);
            else result = b;
            any = true;
        }
        return any;
    }

    // ---- pointer and screen --------------------------------------------------------------------

    private static Camera? MainCamera(string caller)
    {
        Camera? cam = Camera.main;
        if (cam is null) Debug.LogWarning($"TransformTools.{caller}: there is no main camera.");
        return cam;
    }

    /// <summary>The object whose collider the main camera's ray through the pointer hits first (any distance), or none.</summary>
    public GameObject? GetPointerObject(LayerMask layerMask)
    {
        Camera? cam = MainCamera(nameof(GetPointerObject));
        if (cam is null) return null;
        Ray ray = cam.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, layerMask.value) ? hit.collider?.gameObject : null;
    }

    /// <summary>The world point under the pointer at the camera depth of <paramref name="tar"/>; nothing is moved.</summary>
    public Vector3 MoveToPointerPos(Transform tar)
    {
        Camera? cam = MainCamera(nameof(MoveToPointerPos));
        if (cam is null) return tar.position;
        Vector3 screen = cam.WorldToScreenPoint(tar.position);
        Vector3 pointer = Input.mousePosition;
        return cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screen.Z));
    }

    /// <summary>The main camera's screen point of <paramref name="worldPos"/> with y counted from the top: (x, height − y, depth).</summary>
    public Vector3 GetGUIPoint(Vector3 worldPos)
    {
        Camera? cam = MainCamera(nameof(GetGUIPoint));
        if (cam is null) return Vector3.Zero;
        Vector3 s = cam.WorldToScreenPoint(worldPos);
        return new Vector3(s.X, cam.pixelHeight - s.Y, s.Z);
    }
}
