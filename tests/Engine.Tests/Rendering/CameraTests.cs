/*
 * Checks how a camera converts between world, viewport and screen space, which camera counts as
 * the main one, and how renderer visibility depends on the view. The constructor fixes the screen
 * at 1280 by 720 before each test, because the expected pixel values are worked out from that
 * size. Most tests then take a camera from one helper, placed above and behind the origin and
 * aimed at it, so the origin lands on the screen centre. Conversions are checked against
 * hand-worked pixels and by going there and back.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static Camera ArenaCamera(string tag = Camera.MainCameraTag)
    {
        // The tag decides whether Camera.main prefers this camera, so a test can pass another tag
        // to get a plain one.
        var go = new GameObject("Camera") { tag = tag };
        Camera cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        go.transform.position = new Vector3(0f, 8f, -6.4f);
        go.transform.LookAt(Vector3.Zero);
        return cam;
    }

    public CameraTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    [Fact]
    public void The_origin_is_at_the_screen_centre_and_plus_x_shows_to_the_right()
    {
        Camera cam = ArenaCamera();
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // The screen point's Z is the depth along the view. The origin lies on the view axis, so
        // depth equals the plain distance, about 10.245.
        Assert.Equal(new Vector3(0f, 8f, -6.4f).Length(), centre.Z, 3);

        Vector3 right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        Assert.True(right.X > 640f + 10f);
        Assert.Equal(360f, right.Y, 0);
        // Farther away along +z is higher up the screen; up in the world is up on the screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, 2f)).Y > 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f)).Y > 360f);
        Assert.Equal(16f / 9f, cam.aspect, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, 2f)]
    [InlineData(-4f, 1.5f, -1f)]
    [InlineData(6f, 2f, 9f)]
    public void World_to_screen_and_back_round_trips(float x, float y, float z)
    {
        Camera cam = ArenaCamera();
        var p = new Vector3(x, y, z);
        // s keeps its depth in Z, and ScreenToWorldPoint needs that depth to find one point on the
        // line behind the pixel.
        Vector3 s = cam.WorldToScreenPoint(p);
        Vector3 back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");

        Vector3 v = cam.WorldToViewportPoint(p);
        Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(v)) < 1e-3f);

        // The screen-point ray through p's screen position passes through p.
        Ray ray = cam.ScreenPointToRay(new Vector3(s.X, s.Y, 0f));
        Vector3 toP = p - ray.origin;
        // Projecting onto the direction gives the distance to p along the ray. This matches
        // GetPoint(along) when the direction has unit length, so the check below covers that too.
        float along = Vector3.Dot(toP, ray.direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);
        // The ray starts on the near plane, not at the camera: its origin is nearClipPlane away
        // when measured along forward.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);

        // The projection matrices agree with the conversions.
        Vector4 clip = Vector4.Transform(new Vector4(p, 1f), cam.viewProjectionMatrix);
        // Dividing by W gives -1 to 1 across the view, and halving and adding 0.5 maps that to the
        // viewport's 0 to 1.
        Assert.Equal(v.X, clip.X / clip.W * 0.5f + 0.5f, 3);
        Assert.Equal(v.Y, clip.Y / clip.W * 0.5f + 0.5f, 3);
    }

    [Fact]
    public void Ray_through_the_centre_hits_the_origin_and_rect_offsets_pixels()
    {
        Camera cam = ArenaCamera();
        Ray ray = cam.ScreenPointToRay(new Vector2(640f, 360f));
        // Solves origin.Y + t * direction.Y = 0, the point where the ray crosses the ground plane
        // y = 0.
        float t = -ray.origin.Y / ray.direction.Y;
        Assert.True(ray.GetPoint(t).Length() < 1e-3f);

        // The right half of the screen starts at pixel 640 and is 640 wide, so its centre is 640 +
        // 320 = 960 and the aspect becomes 640 / 720.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(640f, 0f, 640f, 720f), cam.pixelRect);
        Assert.Equal(960f, cam.WorldToScreenPoint(Vector3.Zero).X, 2);
        Assert.Equal(640f / 720f, cam.aspect, 4);
    }

    [Fact]
    public void Orthographic_conversions_use_the_size()
    {
        Camera cam = ArenaCamera();
        cam.orthographic = true;
        cam.orthographicSize = 4f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.transform.rotation = Quaternion.Identity;
        Vector3 s = cam.WorldToScreenPoint(new Vector3(0f, 4f, 0f));
        // The size is half the view height, so with size 4 a point 4 units above the axis sits on
        // the top edge, pixel 720.
        Assert.Equal(720f, s.Y, 2);
        Ray ray = cam.ScreenPointToRay(new Vector2(100f, 100f));
        // Pixel (100, 100) is far from the centre, yet its ray still points straight along +z,
        // because orthographic rays are parallel.
        Assert.True(Vector3.Distance(ray.direction, Vector3.UnitZ) < 1e-5f);
    }

    [Fact]
    public void Main_is_the_first_enabled_tagged_camera_else_the_first_enabled()
    {
        Assert.Null(Camera.main);
        Camera plain = ArenaCamera("Untagged");
        // With no tagged camera around, the untagged one is the fallback.
        Assert.Same(plain, Camera.main);
        Camera tagged = ArenaCamera();
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        tagged.enabled = true;
        // The component is enabled again first, so the fallback here comes from the inactive
        // object alone.
        tagged.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);
        Assert.Single(Camera.allCameras);
        EngineObject.DestroyImmediate(plain.gameObject);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Visibility_follows_the_view_and_the_culling_mask()
    {
        Camera cam = ArenaCamera();
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        MeshRenderer r = cube.GetComponent<MeshRenderer>()!;
        Assert.True(r.isVisible);
        cube.transform.position = new Vector3(0f, 0f, -30f); // behind the camera
        Assert.False(r.isVisible);
        cube.transform.position = Vector3.Zero;
        cube.layer = 8;
        // Clears bit 8 and leaves the other layers drawn. The cube is back at the origin, so the
        // mask is what hides it.
        cam.cullingMask = ~(1 << 8);
        Assert.False(r.isVisible);
        // -1 sets every bit. Restoring the mask leaves the disabled renderer as the reason for the
        // last result.
        cam.cullingMask = -1;
        r.enabled = false;
        Assert.False(r.isVisible);
    }
}
