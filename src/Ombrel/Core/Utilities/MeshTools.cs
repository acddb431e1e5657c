using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Pattern;

namespace Ombrel.Utilities;

using Mesh = Engine.Rendering.Mesh;

/// <summary>Fills meshes from arrays, lays polylines into line renderers, and draws debug spheres at a mesh's vertices.</summary>
public class MeshTools : StandAloneSingleton<MeshTools>
{
    /// <summary>
    /// Clears the mesh and sets, in this order, its vertices, triangle indices, texture coordinates and vertex
    /// colours, then recomputes bounds, normals and tangents. Nothing for a missing mesh, 2 vertices or fewer,
    /// or no triangles.
    /// </summary>
    public void MakeMesh(Mesh? mesh, Vector3[]? verts, int[]? triangles, Vector2[]? uvs, Color[]? colors)
    {
        if (!mesh.IsAlive() || verts is null || verts.Length <= 2 || triangles is null || triangles.Length == 0) return;
        mesh!.Clear();
        mesh.vertices = verts;
        mesh.triangles = triangles;
        mesh.SetUVs(uvs);
        mesh.SetColors(colors);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
    }

    /// <summary><see cref="MakeMesh(Mesh, Vector3[], int[], Vector2[], Color[])"/> on the filter's own mesh; nothing for a missing filter.</summary>
    public void MakeMesh(MeshFilter? meshFilter, Vector3[]? verts, int[]? triangles, Vector2[]? uvs, Color[]? colors)
    {
        if (!meshFilter.IsAlive()) return;
        MakeMesh(meshFilter!.mesh, verts, triangles, uvs, colors);
    }

    /// <summary>
    /// Lays the points into the line in order. With <paramref name="collisionAllowed"/>, a ray from each point
    /// towards the next (against the default layers, as long as their distance) that hits something ends the
    /// line at the hit point. An empty list leaves a line of no positions.
    /// </summary>
    public void DrawCurve(LineRenderer? lineRenderer, List<Vector3>? points, bool collisionAllowed)
    {
        if (!lineRenderer.IsAlive()) return;
        int count = points?.Count ?? 0;
        lineRenderer!.positionCount = count;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = points![i];
            lineRenderer.SetPosition(i, p);
            if (!collisionAllowed || i + 1 >= count) continue;
            Vector3 towards = points[i + 1] - p;
            float distance = towards.Length();
            if (distance <= 0f) continue;
            if (Physics.Raycast(p, towards / distance, out RaycastHit hit, distance, Physics.DefaultRaycastLayers))
            {
                lineRenderer.SetPosition(i + 1, hit.point);
                lineRenderer.positionCount = i + 2;
                return;
            }
        }
    }

    /// <summary>Debug spheres of <paramref name="radius"/> at the world position of every vertex of the mesh filter on this service's own object; nothing without one.</summary>
    public void DrawVerticles(Color color, float radius)
    {
        MeshFilter? filter = GetComponent<MeshFilter>();
        Mesh? mesh = filter.IsAlive() ? filter!.sharedMesh : null;
        if (mesh is null) return;
        foreach (Vector3 v in mesh.vertexSpan) DebugDraw.WireSphere(transform.TransformPoint(v), radius, color);
    }
}
