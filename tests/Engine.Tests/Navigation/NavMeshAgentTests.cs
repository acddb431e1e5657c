/*
 * Steps agents over small hand-built meshes at 60 frames per second and checks where they walk,
 * wait and stop. A test first registers a mesh with the static NavMesh, then creates an agent,
 * sets a destination and hands Until a condition that is polled between frames. Those conditions
 * often double as probes, since the lambda records the nearest distance or checks a height each
 * time it is polled. The corridor mesh and the agent factory come from NavMeshTests, while the
 * platform, open field and ramp meshes are built here.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests : EngineTest
{
    /// <summary>
    /// Forwards to the factory in NavMeshTests so that both classes create agents in the same way;
    /// the height decides how far off the mesh a destination may lie.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float height = 2f) => NavMeshTests.Agent(at, height);

    /// <summary>Runs frames until <paramref name="done"/> holds; answers how many it took (or fails after the limit).</summary>
    private static int Until(Func<bool> done, int limit = 3000)
    {
        // The condition is tested before each tick, so one that already holds returns 0 without
        // advancing time. The default limit of 3000 frames amounts to 50 simulated seconds.
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            Runtime.Tick(1f / 60f);
        }
        Assert.Fail("the condition never held");
        // Assert.Fail throws, so this line is not reached; the compiler still demands a return
        // value here.
        return limit;
    }

    [Theory]
    [InlineData(3.9f, true)]   // within twice the height (2) of the corridor: snapped onto it
    [InlineData(4.1f, false)]  // beyond it: refused
    public void A_destination_is_snapped_onto_the_mesh_within_twice_the_agents_height(float above, bool accepted)
    {
        NavMeshTests.Corridor();
        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 1f));
        // The floor lies at y = 0 and the height is 2, so the limit is 4 units. An accepted target
        // is stored as the mesh point below it, (5, 0, 1), and a refused one leaves the agent
        // without a path and with 0 remaining.
        Assert.Equal(accepted, agent.SetDestination(new Vector3(5f, above, 1f)));
        Assert.Equal(accepted, agent.hasPath);
        if (accepted) Assert.Equal(new Vector3(5f, 0f, 1f), agent.destination);
        else Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void An_agent_walks_its_path_and_halts_on_the_destination_with_base_offset_and_facing_its_way()
    {
        NavMeshTests.Corridor();
        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 1f));
        // The offset lifts the transform above the mesh while the path itself stays at y = 0,
        // which is why the corner and the end point are both checked at y = 0.25.
        agent.baseOffset = 0.25f;
        agent.speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(9f, 0f, 9f)));
        Runtime.Tick(1f / 60f);
        // Velocity has to be read during the walk, because arrival sets it back to zero.
        Assert.True(agent.velocity.Length() > 0f);
        float closest = float.MaxValue;
        Until(() =>
        {
            // (8, 2) is the inner corner of the L. At speed 4 a frame covers about 0.067 units, so
            // some sampled position falls well within the 0.15 allowed below if the path really
            // bends there.
            closest = MathF.Min(closest, Vector3.Distance(agent.transform.position, new Vector3(8f, 0.25f, 2f)));
            return !agent.hasPath;
        });
        Assert.True(closest < 0.15f, "the path bends at the inner corner");
        Assert.Equal(new Vector3(9f, 0.25f, 9f), agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(0f, agent.remainingDistance);
        // The last leg runs from (8, 2) to (9, 9), a direction of (1, 7) / 7.07. Its z part is
        // 0.99, so an agent facing along that leg passes the 0.9 threshold.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitZ) > 0.9f);
    }

    [Fact]
    public void An_agent_takes_up_a_position_written_by_other_code()
    {
        NavMeshTests.Corridor();
        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 1f));
        Runtime.Tick(1f / 60f);
        // Written half a unit above the floor on purpose: the next tick must keep x and z but
        // bring y back to the mesh.
        agent.transform.position = new Vector3(9f, 0.5f, 5f);
        Runtime.Tick(1f / 60f);
        Assert.Equal(new Vector3(9f, 0f, 5f), agent.transform.position);
        Assert.True(agent.SetDestination(new Vector3(9f, 0f, 9f)));
        // From (9, 5) to (9, 9) is 4 units. A path still measured from the old place at (1, 1)
        // would be far longer.
        Assert.Equal(4f, agent.remainingDistance, 3);
    }

    /// <summary>Two platforms, x 0..4 and x 6..10 (the far one 1 unit lower), joined only by one link.</summary>
    private static void Platforms(OffMeshLinkType type)
    {
        var b = new NavMeshBuilder();
        b.AddRect(0f, 0f, 4f, 4f, 0f);
        b.AddRect(6f, 0f, 10f, 4f, -1f);
        // The platforms are 2 units apart in x and share no edge, so this link is the only way
        // over. Its ends lie 0.2 inside each platform.
        b.AddLink(type, new Vector3(3.8f, 0f, 2f), new Vector3(6.2f, -1f, 2f));
        NavMesh.AddNavMeshData(b.Build());
    }

    [Theory]
    [InlineData(OffMeshLinkType.LinkTypeManual)]
    [InlineData(OffMeshLinkType.LinkTypeDropDown)]
    [InlineData(OffMeshLinkType.LinkTypeJumpAcross)]
    public void Every_link_kind_is_crossed_by_the_agent_itself(OffMeshLinkType type)
    {
        Platforms(type);
        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 2f));
        Assert.True(agent.SetDestination(new Vector3(9f, -1f, 2f)));
        // The four corners are the start, the two ends of the link and the goal.
        Assert.Equal(4, agent.path.cornerCount);
        // The link data is read while the agent is still on the link, so the walk is split into
        // two waits: one until it steps on, one until the path ends.
        Until(() => agent.isOnOffMeshLink);
        Assert.Equal(type, agent.currentOffMeshLinkData.linkType);
        Assert.Equal(new Vector3(6.2f, -1f, 2f), agent.currentOffMeshLinkData.endPos);
        Until(() => !agent.hasPath);
        Assert.False(agent.isOnOffMeshLink);
        Assert.Equal(new Vector3(9f, -1f, 2f), agent.transform.position);
    }

    [Theory]
    [InlineData(OffMeshLinkType.LinkTypeManual)]
    [InlineData(OffMeshLinkType.LinkTypeDropDown)]
    [InlineData(OffMeshLinkType.LinkTypeJumpAcross)]
    public void Without_automatic_crossing_the_agent_waits_on_the_link_until_it_is_completed(OffMeshLinkType type)
    {
        Platforms(type);
        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 2f));
        // With this off the agent stops at the link and stays there until CompleteOffMeshLink is
        // called.
        agent.autoTraverseOffMeshLink = false;
        agent.baseOffset = 0.5f;
        agent.SetDestination(new Vector3(9f, -1f, 2f));
        Until(() => agent.isOnOffMeshLink);
        Vector3 waiting = agent.transform.position;
        // Half a second of frames, long enough for a drift along the link to show up as a changed
        // position.
        for (int i = 0; i < 30; i++) Runtime.Tick(1f / 60f);
        Assert.True(agent.isOnOffMeshLink);
        Assert.Equal(waiting, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);

        agent.CompleteOffMeshLink();
        Assert.False(agent.isOnOffMeshLink);
        // Completion moves the agent to the far end at once, with no tick in between: the link
        // ends at y = -1 and the base offset adds 0.5, giving -0.5. The path survives the jump, so
        // the agent then walks on to the goal.
        Assert.Equal(new Vector3(6.2f, -0.5f, 2f), agent.transform.position);
        Until(() => !agent.hasPath);
        Assert.Equal(new Vector3(9f, -0.5f, 2f), agent.transform.position);
    }

    [Fact]
    public void A_manual_link_component_joins_the_mesh_while_switched_on_and_reports_itself_and_its_area()
    {
        var b = new NavMeshBuilder();
        b.AddRect(0f, 0f, 4f, 4f);
        b.AddRect(6f, 0f, 10f, 4f);
        NavMesh.AddNavMeshData(b.Build());
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(1f, 0f, 2f), new Vector3(9f, 0f, 2f), NavMesh.AllAreas, path);
        // With no link the far platform cannot be reached, so the path is only partial. This is
        // the baseline for the checks after switching the link on and off.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        var gate = new GameObject("gate");
        // The object is inactive while the component is added and filled in, so the link has both
        // ends and its area by the time it is switched on.
        gate.SetActive(false);
        var link = gate.AddComponent<OffMeshLink>();
        link.startTransform = new GameObject("a").transform;
        link.startTransform.position = new Vector3(3.5f, 0f, 2f);
        link.endTransform = new GameObject("b").transform;
        link.endTransform.position = new Vector3(6.5f, 0f, 2f);
        link.area = 3;
        gate.SetActive(true);
        // Queried without a tick after activation, so the link must join the mesh at once.
        NavMesh.CalculatePath(new Vector3(1f, 0f, 2f), new Vector3(9f, 0f, 2f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 2f));
        agent.SetDestination(new Vector3(9f, 0f, 2f));
        Until(() => agent.isOnOffMeshLink);
        Assert.Same(link, agent.currentOffMeshLinkData.offMeshLink);
        Assert.Equal(3, agent.currentOffMeshLinkData.offMeshLink!.area);

        // moved along, the link keeps its number
        int links = NavMesh.activeData!.linkCount;
        // Only the transforms are moved and the component is not touched; after one frame the mesh
        // must have picked up the new ends.
        link.startTransform.position = new Vector3(3.5f, 0f, 3f);
        link.endTransform.position = new Vector3(6.5f, 0f, 3f);
        Runtime.Tick(1f / 60f);
        Assert.Equal(links, NavMesh.activeData.linkCount);
        // The index is taken from the count before the move. Finding the moved start there shows
        // that the entry was updated in place and not removed and added again at the end.
        Assert.Equal(new Vector3(3.5f, 0f, 3f), NavMesh.activeData.GetLink(links - 2).startPos);

        // Disabling takes the link out at once as well: the path is partial again with no tick in
        // between.
        link.enabled = false;
        NavMesh.CalculatePath(new Vector3(1f, 0f, 2f), new Vector3(9f, 0f, 2f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void An_agent_steps_round_a_switched_on_obstacle_but_not_round_its_own()
    {
        var b = new NavMeshBuilder();
        b.AddRect(-5f, -10f, 5f, 10f);
        NavMesh.AddNavMeshData(b.Build());
        var block = new GameObject("block");
        var obstacle = block.AddComponent<NavMeshObstacle>();
        obstacle.radius = 1f;
        NavMeshAgent agent = Agent(new Vector3(0.05f, 0f, -6f));
        // If the agent did not ignore this one, it would be standing inside an obstacle of radius
        // 3 from the start.
        agent.gameObject.AddComponent<NavMeshObstacle>().radius = 3f; // its own: ignored
        agent.speed = 3f;
        agent.SetDestination(new Vector3(0f, 0f, 6f));
        float nearest = float.MaxValue;
        Until(() =>
        {
            Vector3 p = agent.transform.position;
            // Distance from the origin, where the block stands, measured in the ground plane so
            // that height plays no part.
            nearest = MathF.Min(nearest, new Vector2(p.X, p.Z).Length());
            return !agent.hasPath;
        });
        // 1.5 is the obstacle's radius of 1 plus 0.5 for the agent; the 0.02 is slack for movement
        // in discrete steps.
        Assert.True(nearest >= 1.5f - 0.02f, $"came within {nearest} of the obstacle's centre");
        Assert.Equal(new Vector3(0f, 0f, 6f), agent.transform.position);

        // switched off, it is walked through
        obstacle.enabled = false;
        // The way back is the straight line x = 0 through the origin. At speed 3 a frame covers
        // 0.05 units, so an agent that no longer steers aside is sampled within 0.1 of the centre.
        agent.SetDestination(new Vector3(0f, 0f, -6f));
        nearest = float.MaxValue;
        Until(() =>
        {
            Vector3 p = agent.transform.position;
            nearest = MathF.Min(nearest, new Vector2(p.X, p.Z).Length());
            return !agent.hasPath;
        });
        Assert.True(nearest < 0.1f);
    }

    [Fact]
    public void A_walking_agent_steps_round_an_agent_that_stands()
    {
        var b = new NavMeshBuilder();
        b.AddRect(-5f, -10f, 5f, 10f);
        NavMesh.AddNavMeshData(b.Build());
        // This agent gets no destination. It must neither be walked through nor be pushed away,
        // which the last assertion checks.
        NavMeshAgent stander = Agent(new Vector3(0f, 0f, 0f));
        NavMeshAgent walker = Agent(new Vector3(0f, 0f, -6f));
        walker.SetDestination(new Vector3(0f, 0f, 6f));
        float nearest = float.MaxValue;
        Until(() =>
        {
            nearest = MathF.Min(nearest, Vector3.Distance(walker.transform.position, stander.transform.position));
            return !walker.hasPath;
        });
        // Two agents at 0.5 each must keep their centres 1 unit apart, less the same slack of
        // 0.02.
        Assert.True(nearest >= 1f - 0.02f, $"came within {nearest}");
        Assert.Equal(Vector3.Zero, stander.transform.position);
    }

    [Fact]
    public void A_ramp_of_box_floors_is_walked_on_its_surface()
    {
        var floor = new GameObject("floor").AddComponent<BoxCollider>();
        floor.size = new Vector3(10f, 1f, 10f);
        // The box is 1 thick, so a centre at -0.5 puts its top face at y = 0.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // a ramp rising 2 units over 4 along +x, joined to the floor at x = 5 and to a terrace at x = 9
        var ramp = new GameObject("ramp").AddComponent<BoxCollider>();
        // The slope's length is the hypotenuse of 4 across and 2 up, about 4.47, so that the
        // tilted box spans exactly x = 5 to 9.
        float len = MathF.Sqrt(16f + 4f);
        ramp.size = new Vector3(len, 0.2f, 4f);
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(2f, 4f));
        // (7, 1) is the middle of the walking surface. The box centre is moved down from there by
        // half its thickness along the ramp's own up direction, so that the top face and not the
        // centre plane meets the floor and the terrace.
        ramp.transform.position = new Vector3(7f, 1f, 0f) - Vector3.Transform(new Vector3(0f, 0.1f, 0f), ramp.transform.rotation);
        var terrace = new GameObject("terrace").AddComponent<BoxCollider>();
        terrace.size = new Vector3(4f, 2f, 4f);
        // A height of 2 centred at y = 1 puts the top at y = 2, and a width of 4 centred at x = 11
        // starts the terrace at x = 9, where the ramp ends.
        terrace.transform.position = new Vector3(11f, 1f, 0f);
        var b = new NavMeshBuilder();
        Assert.Equal(3, b.AddBoxFloors([floor, ramp, terrace]));
        NavMeshData d = b.Build();
        NavMesh.AddNavMeshData(d);
        // One portal joins floor and ramp, the other ramp and terrace.
        Assert.Equal(2, d.portalCount);

        NavMeshAgent agent = Agent(new Vector3(0f, 0f, 0f));
        Assert.True(agent.SetDestination(new Vector3(12f, 2f, 0f)));
        bool onRamp = false;
        Until(() =>
        {
            Vector3 p = agent.transform.position;
            // Half a unit is left out at each end of the ramp, so the height is compared only
            // where the agent is clearly on the slope.
            if (p.X > 5.5f && p.X < 8.5f)
            {
                onRamp = true;
                // The surface rises 0.5 per unit of x from x = 5, so at x = 7 the agent should be
                // at y = 1.
                Assert.Equal((p.X - 5f) * 0.5f, p.Y, 2);
            }
            return !agent.hasPath;
        });
        // Without this flag the test would pass even if no sampled position had ever been on the
        // ramp.
        Assert.True(onRamp);
        Assert.Equal(new Vector3(12f, 2f, 0f), agent.transform.position);
    }
}
