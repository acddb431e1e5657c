/*
 * Checks that registering the content catalogue a second time adds no scenes, and that the scene
 * named Arena comes up with its camera, sun, walls, point light and drawable meshes. The scene
 * test registers the catalogue, loads the scene and runs two frames before it reads anything.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Tests;

public class ArenaTests : ContentTest
{
    [Fact]
    public void The_catalogue_registers_the_first_scene_first_once()
    {
        ContentCatalog.RegisterAll();
        // Counted after the first call instead of being compared with a fixed number; the second
        // call must leave it unchanged.
        int count = SceneManager.sceneCountInBuildSettings;
        ContentCatalog.RegisterAll();
        Assert.Equal(count, SceneManager.sceneCountInBuildSettings);
        Assert.True(SceneManager.IsRegistered(ContentCatalog.StartScene));
        Assert.True(SceneManager.IsRegistered("Arena1"));
        Assert.Equal(8, LayerMask.NameToLayer("boundary"));
        Shader? gray = Resources.Load<Shader>("Shaders/BlackAndWhite");
        Assert.NotNull(gray);
        Assert.Equal(ShaderProgram.Gray, gray!.program);
    }

    [Fact]
    public void The_arena_has_its_camera_light_walls_and_lanterns()
    {
        ContentCatalog.RegisterAll();
        SceneManager.LoadScene("Arena");
        Frames(2);
        Assert.Equal(0, Debug.ErrorCount);

        Camera cam = Camera.main!;
        Assert.NotNull(cam);
        Assert.True(Vector3.Distance(new Vector3(0f, 8f, -6.4f), cam.transform.position) < 1e-4f);
        // The world origin must land in the middle of the view, which ties down the camera's aim
        // as the check above ties down its position.
        Vector3 centre = cam.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, centre.X, 3);
        Assert.Equal(0.5f, centre.Y, 3);
        Assert.InRange(cam.fieldOfView, 45f, 60f);

        Light sun = Light.mainDirectional!;
        Assert.NotNull(sun);
        // Forward has unit length, so -0.3 means the light falls at more than about 17.5 degrees
        // below the horizontal.
        Assert.True(sun.transform.forward.Y < -0.3f, "the sun shines downward");
        Assert.True(RenderSettings.fog);

        string[] walls = ["Wall North", "Wall South", "Wall East", "Wall West"];
        foreach (string w in walls)
        {
            GameObject wall = GameObject.Find("Courtyard/" + w)!;
            Assert.NotNull(wall);
            Assert.Equal(LayerMask.NameToLayer("boundary"), wall.layer);
        }
        // The walls close the floor in: each stands just outside the 30×30 floor.
        Bounds north = GameObject.Find("Courtyard/Wall North")!.GetComponent<MeshRenderer>()!.bounds;
        // The wall's inner face must lie within 0.1 of Z = 15, half the floor's 30; the width
        // check below makes it span the whole side.
        Assert.True(north.min.Z >= 14.9f && north.min.Z <= 15.1f);
        Assert.True(north.size.X >= 30f);

        var lights = new List<Light>();
        Light.GetActiveLights(lights);
        Assert.Contains(lights, l => l.type == LightType.Point);

        // Everything drawn has geometry, and the middle of the floor is in view.
        foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            Mesh? mesh = r.GetRenderMesh();
            if (mesh is null || mesh.vertexCount == 0) continue;   // nothing to draw yet: a weapon trail between cuts
            // The renderer's name is the failure message, so a mesh with vertices but no triangles
            // can be traced to its object.
            Assert.True(mesh.triangles.Length > 0, r.name);
        }
        Assert.True(GameObject.Find("Courtyard/Floor")!.GetComponent<MeshRenderer>()!.isVisible);
    }
}
