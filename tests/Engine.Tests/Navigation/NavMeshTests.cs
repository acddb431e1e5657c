/*
 * Checks path queries, position sampling and the lifetime of a scene's mesh against an L-shaped
 * corridor whose distances can be worked out by hand. Corridor builds the mesh and also registers
 * it as active, so it has to run before a query or an agent needs it. Both helpers are shared with
 * the agent tests, whose expected numbers depend on the same geometry.
 */
using System.Numerics;
using Engine.Navigation;
using Xunit;

namespace Engine.Tests.Navigation;

public class NavMeshTests : EngineTest
{
    /// <summary>An L corridor of two authored rectangles: x 0..10, z 0..2 and x 8..10, z 2..10.</summary>
    internal static NavMeshData Corridor()
    {
        var b = new NavMeshBuilder();
        b.AddRect(0f, 0f, 10f, 2f);
        // Meets the first rectangle along z = 2 from x = 8 to 10, which makes (8, 2) the only
        // inner corner.
        b.AddRect(8f, 2f, 10f, 10f);
        NavMeshData d = b.Build();
        NavMesh.AddNavMeshData(d);
        return d;
    }

    internal static NavMeshAgent Agent(Vector3 at, float height = 2f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.height = height;
        return a;
    }

    [Theory]
    [InlineData(1f, 1f, 9f, 9f)]
    [InlineData(9f, 9f, 1f, 1f)]
    public void The_L_corridor_is_walked_as_authored_bending_only_at_its_inner_corner(float sx, float sz, float gx, float gz)
    {
        Corridor();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(sx, 0f, sz), new Vector3(gx, 0f, gz), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(3, path.cornerCount);
        Assert.Equal(new Vector3(8f, 0f, 2f), path.GetCorner(1));
        // Both legs, (1, 1) to (8, 2) and (8, 2) to (9, 9), measure √50 = 7.071, so the sum is the
        // same in either direction.
        Assert.Equal(14.142f, path.length, 3);

        NavMeshAgent agent = Agent(new Vector3(sx, 0f, sz));
        Assert.True(agent.SetDestination(new Vector3(gx, 0f, gz)));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(14.142f, agent.remainingDistance, 3);
    }

    [Fact]
    public void Sampling_finds_the_nearest_mesh_point_within_the_distance()
    {
        Corridor();
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 3f, 1f), out NavMeshHit hit, 4f));
        Assert.Equal(new Vector3(5f, 0f, 1f), hit.position);
        Assert.Equal(3f, hit.distance, 4);
        // The floor is 3 units straight below the point, so 4 reaches it and 2.9 does not.
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 3f, 1f), out _, 2.9f));
        // The nearest mesh lies at x = 8, 5 units away.
        Assert.False(NavMesh.SamplePosition(new Vector3(3f, 0f, 8f), out _, 1f), "the corridor's hollow is off the mesh");
    }

    [Fact]
    public void A_scenes_mesh_goes_with_the_scene()
    {
        SceneManager.Register("NavA", _ => Corridor());
        // This scene loads no mesh, so data still active after the switch could only be left over
        // from the first.
        SceneManager.Register("NavB", _ => { });
        SceneManager.LoadScene("NavA");
        Runtime.Tick(1f / 60f);
        Assert.NotNull(NavMesh.activeData);
        SceneManager.LoadScene("NavB");
        Runtime.Tick(1f / 60f);
        Assert.Null(NavMesh.activeData);
    }
}
