using System.Numerics;
using Content.Arena;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Content.Figures;
using Ombrel.Camera;

namespace Game.Tests.Arena;

/// <summary>
/// The fixed-view camera never loses the player: in every stage the player is set along every wall, into every
/// corner and on a grid over the whole floor (wherever a fighter's capsule fits), the camera is put where its rig
/// settles for that place, and the lines from it to the player's head and chest must meet no drawn triangle of the
/// scene. The entrance cut scenes' cameras must see their actors the same way.
/// </summary>
public class ArenaViewTests : ArenaTest
{
    private const float Half = 15f;
    private const float Radius = 0.38f;

    private readonly record struct Tri(Vector3 a, Vector3 b, Vector3 c);

    private sealed class Scenery
    {
        public readonly List<(Bounds bounds, Tri[] tris, string name)> parts = new();

        /// <summary>The drawn scenery; with <paramref name="moving"/> only what an animation moves (a door), without it all the rest.</summary>
        public Scenery(bool? moving = null)
        {
            foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
            {
                if (!r.enabled || !r.gameObject.activeInHierarchy || r.GetComponentInParent<Agent1>() is not null) continue;
                if (moving is { } only && only != (r.GetComponentInParent<Animation>() is not null)) continue;
                // The actors of the cut scenes, and the markers over props the player uses by touching them.
                if (r.GetComponentInParent<CGBase>() is not null || r.GetComponentInParent<Stuff>() is not null) continue;
                if (r.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh) continue;
                Matrix4x4 m = r.transform.localToWorldMatrix;
                Vector3[] v = mesh.vertices;
                int[] t = mesh.triangles;
                var tris = new Tri[t.Length / 3];
                var b = new Bounds(Vector3.Transform(v[0], m), Vector3.Zero);
                for (int i = 0; i < tris.Length; i++)
                {
                    tris[i] = new Tri(Vector3.Transform(v[t[3 * i]], m), Vector3.Transform(v[t[3 * i + 1]], m), Vector3.Transform(v[t[3 * i + 2]], m));
                    b.Encapsulate(tris[i].a);
                    b.Encapsulate(tris[i].b);
                    b.Encapsulate(tris[i].c);
                }
                parts.Add((b, tris, r.gameObject.name));
            }
        }

        /// <summary>The name of the first thing drawn on the segment, or null.</summary>
        public string? Blocks(Vector3 from, Vector3 to)
        {
            Vector3 d = to - from;
            float len = d.Length();
            var ray = new Ray(from, d / len);
            foreach ((Bounds b, Tri[] tris, string name) in parts)
            {
                if (!b.IntersectRay(ray, out float near) || near > len) continue;
                foreach (Tri t in tris)
                    if (Hit(from, d, t, out float f) && f > 1e-4f && f < 1f - 1e-4f) return name;
            }
            return null;
        }

        private static bool Hit(Vector3 o, Vector3 d, Tri t, out float f)
        {
            f = 0f;
            Vector3 e1 = t.b - t.a, e2 = t.c - t.a;
            Vector3 p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) return false;
            float inv = 1f / det;
            Vector3 s = o - t.a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) return false;
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f) return false;
            f = Vector3.Dot(e2, q) * inv;
            return true;
        }
    }

    /// <summary>Whether a fighter's capsule fits at <paramref name="p"/> among the solids of the scenery.</summary>
    private static bool Fits(Vector3 p) =>
        !Physics.OverlapCapsule(p + new Vector3(0f, Radius + 0.05f, 0f), p + new Vector3(0f, 1.8f - Radius, 0f), Radius, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            .Any(ArenaBodyTests.IsScenery);

    /// <summary>Along the walls (their nearest standing line, every half unit), the corners, and a grid of one unit over the floor.</summary>
    private static IEnumerable<Vector3> Places()
    {
        float edge = Half - Radius - 0.03f;
        for (float t = -edge; t <= edge; t += 0.5f)
        {
            yield return new Vector3(t, 0f, -edge);
            yield return new Vector3(t, 0f, edge);
            yield return new Vector3(-edge, 0f, t);
            yield return new Vector3(edge, 0f, t);
        }
        for (float x = -14f; x <= 14f; x += 1f)
            for (float z = -14f; z <= 14f; z += 1f)
                yield return new Vector3(x, 0f, z);
    }

    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        for (int s = 1; s <= ArenaStages.Count; s++) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_camera_sees_the_players_head_and_chest_wherever_he_can_stand(int stage)
    {
        RoundMgr mgr = StageRunTests.LoadQuiet(stage);
        CameraFollowFixedView rig = Camera.main!.GetComponent<CameraFollowFixedView>()!;
        Vector3 view = rig.targetOffset + rig.offset;
        var scenery = new Scenery();

        var lost = new List<string>();
        int tried = 0;
        foreach (Vector3 p in Places())
        {
            if (!Fits(p)) continue;
            tried++;
            Vector3 cam = p + view;
            foreach ((string part, float y) in new[] { ("head", 1.62f), ("chest", 1.2f) })
                if (scenery.Blocks(cam, p + new Vector3(0f, y, 0f)) is { } what)
                    lost.Add($"at {p} the {part} is behind {what}");
        }
        Assert.True(tried > 600, $"only {tried} places tried");
        Assert.True(lost.Count == 0, $"{lost.Count} lost views in stage {stage}:\n" + string.Join("\n", lost.Take(15)));

        // Each entrance cut scene's camera sees its actor where the actor stands when the scene starts.
        foreach (CGBase cg in EngineObject.FindObjectsOfType<CGBase>())
        {
            Vector3 at = cg.transform.position;
            Vector3 cam = at + cg._camTargetOffset + cg._camOffset;
            string? what = scenery.Blocks(cam, at + cg._camTargetOffset * 0.6f);
            Assert.True(what is null, $"the cut scene {cg.name} looks at its actor through {what}");
        }
    }

    /// <summary>
    /// Each entrance cut scene run through from its start, with the camera coming over from the player at his start:
    /// every fifth of a second the lines from the camera, where its rig has really brought it, to the actor's head
    /// and both sides of his chest meet nothing drawn. A door that moves is taken where it is at that moment; the
    /// hall door whose opening reveals the boss may hide him only while it swings open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_cut_scene_camera_sees_its_actor_all_through_the_scene(int stage)
    {
        var lost = new List<string>();
        // The camera comes over from the player at his start, and from a far corner of the floor.
        foreach (Vector3? from in new Vector3?[] { null, new Vector3(-13.5f, 0f, -13.5f) })
        {
            RoundMgr mgr = StageRunTests.LoadQuiet(stage);
            CGBase[] scenes = EngineObject.FindObjectsOfType<CGBase>();
            if (scenes.Length == 0) return;
            if (from is { } place) mgr.Player!.transform.position = place;
            var still = new Scenery(moving: false);
            Camera cam = Camera.main!;
            foreach (CGBase cg in scenes)
            {
                for (int i = 0; i < 60; i++) Runtime.Tick(Dt);   // the camera settles on the player
                Figure figure = cg.GetComponentInChildren<Figure>()!;
                Transform head = figure.transform.Find(FigureRig.Head)!, waist = figure.transform.Find(FigureRig.Spine)!;
                cg.StartDrama();
                int frame = 0;
                while (cg.Status != Drama.DramaStatus.DONE && frame < 30 * 20)
                {
                    Runtime.Tick(Dt);
                    if (++frame % 6 != 0) continue;
                    // The door a scene opens to show its actor hides him only while it swings open.
                    bool opening = cg is CGBossOrochi { _door: { } door, _doorClip: { } clip } && door[clip.name] is { } swing && swing.time < swing.length;
                    var doors = opening ? null : new Scenery(moving: true);
                    Vector3 eye = cam.transform.position;
                    Vector3 headAt = head.position + 0.1f * figure.design.HeightScale * Vector3.up;
                    Vector3 chest = Vector3.Lerp(waist.position, head.position, 0.6f);
                    // Both sides of the chest too: a crack between two door leaves is no view.
                    Vector3 side = 0.16f * figure.design.HeightScale * figure.transform.right;
                    foreach ((string part, Vector3 at) in new[] { ("head", headAt), ("chest", chest), ("left of the chest", chest - side), ("right of the chest", chest + side) })
                        if ((still.Blocks(eye, at) ?? doors?.Blocks(eye, at)) is { } what)
                            lost.Add($"{cg.name} at {frame * Dt:0.0} s (player at {mgr.Player!.Position}): the {part} at {at} is behind {what} (camera at {eye})");
                }
                Assert.True(cg.Status == Drama.DramaStatus.DONE, $"{cg.name} never ends");
            }
        }
        Assert.True(lost.Count == 0, $"{lost.Count} lost views in stage {stage}:\n" + string.Join("\n", lost.Take(15)));
    }

    private const float Dt = 1f / 30f;
}
