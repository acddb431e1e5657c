/*
 * Exercises the scene-dependent part of TransformTools: bounds gathered from renderers, picking
 * under the pointer, and conversion between world, screen and GUI points. The constructor fixes
 * the screen at 1280 × 720 before each test, since pixel positions depend on it. Tests that need a
 * view first create a tagged camera, then place the pointer through a scripted input source and
 * run a frame before asking the tools.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Utilities;

namespace Ombrel.Tests.Core;

using Camera = Engine.Rendering.Camera;

public class TransformToolsSceneTests : EngineTest
{
    private static TransformTools Tools => TransformTools.Instance;

    public TransformToolsSceneTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    private static GameObject Cube(Vector3 pos, Vector3 scale)
    {
        GameObject g = GameObject.CreatePrimitive(PrimitiveType.Cube);
        g.transform.position = pos;
        g.transform.localScale = scale;
        return g;
    }

    [Fact]
    public void Bounds_enclose_the_drawn_mesh_renderers_of_an_object_and_its_active_children()
    {
        // The root sits at the origin with scale one, so parenting leaves the children's numbers
        // unchanged. Root and child span x from -0.5 to 3.5; the hidden, flat and disabled cubes
        // lie far outside that, so counting one of them would push a bound out.
        GameObject root = Cube(Vector3.Zero, Vector3.one);
        GameObject child = Cube(new Vector3(3f, 0f, 0f), Vector3.one);
        child.transform.SetParent(root.transform);
        GameObject hidden = Cube(new Vector3(-9f, 0f, 0f), Vector3.one);
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        GameObject flat = Cube(new Vector3(0f, 7f, 0f), new Vector3(1f, 0f, 1f)); // no size along y
        flat.transform.SetParent(root.transform);
        GameObject off = Cube(new Vector3(0f, -7f, 0f), Vector3.one);
        off.transform.SetParent(root.transform);
        off.GetComponent<MeshRenderer>()!.enabled = false;

        Bounds b = Tools.GetBounds(root);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), b.min);
        Assert.Equal(new Vector3(3.5f, 0.5f, 0.5f), b.max);

        GameObject other = Cube(new Vector3(0f, 0f, 10f), Vector3.one);
        // Only the cube at z = 10 widens the union, taking max z to 10.5.
        Bounds both = Tools.GetBounds([root, new GameObject("bare"), other]);
        Assert.Equal(new Vector3(3.5f, 0.5f, 10.5f), both.max);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), both.min);
    }

    [Fact]
    public void Bounds_of_an_object_without_renderers_have_no_size()
    {
        var bare = new GameObject("bare");
        bare.transform.position = new Vector3(1f, 2f, 3f);
        Bounds b = Tools.GetBounds(bare);
        Assert.Equal(Vector3.Zero, b.size);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.center);
        // An empty array gives a box of zero size instead of throwing.
        Assert.Equal(Vector3.Zero, Tools.GetBounds(Array.Empty<GameObject>()).size);
    }

    private static Camera MainCamera()
    {
        var go = new GameObject("Camera") { tag = Camera.MainCameraTag };
        Camera cam = go.AddComponent<Camera>();
        go.transform.position = new Vector3(0f, 8f, -6.4f);
        go.transform.LookAt(Vector3.Zero);
        return cam;
    }

    private static void PointAt(Vector2 pixel)
    {
        Input.Source = new ScriptedInput { PointerPosition = pixel };
        Frames(1);
    }

    [Fact]
    public void The_pointer_picks_the_object_under_it_on_the_mask_and_converts_points()
    {
        Camera cam = MainCamera();
        GameObject cube = Cube(Vector3.zero, Vector3.one);
        cube.layer = 9;
        Vector3 s = cam.WorldToScreenPoint(Vector3.Zero);
        PointAt(new Vector2(s.X, s.Y));
        // The cube is on layer 9, so bit 9 finds it and bit 3 must not, with the pointer unmoved.
        Assert.Same(cube, Tools.GetPointerObject(1 << 9));
        Assert.Null(Tools.GetPointerObject(1 << 3));

        Transform tar = new GameObject("tar").transform;
        tar.position = new Vector3(2f, 0f, 1f);
        Vector3 under = Tools.MoveToPointerPos(tar);
        Assert.Equal(cam.WorldToScreenPoint(tar.position).Z, cam.WorldToScreenPoint(under).Z, 3); // the same depth
        Assert.Equal(s.X, cam.WorldToScreenPoint(under).X, 2);
        Assert.Equal(new Vector3(2f, 0f, 1f), tar.position); // nothing moved

        Vector3 gui = Tools.GetGUIPoint(Vector3.Zero);
        Assert.Equal(s.X, gui.X, 3);
        // GUI y counts down from the top while screen y counts up from the bottom, hence the
        // subtraction from the height.
        Assert.Equal(cam.pixelHeight - s.Y, gui.Y, 3);
        Assert.Equal(s.Z, gui.Z, 3);
    }

    [Fact]
    public void Without_a_main_camera_the_pointer_answers_none_with_a_warning()
    {
        // A mask of -1 has all bits set, so the null answer cannot come from the layer filter.
        Assert.Null(Tools.GetPointerObject(-1));
        Assert.Equal(1, Debug.WarningCount);
    }
}
