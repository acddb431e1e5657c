/*
 * Checks where SpawnBuddy puts the ally when walls limit the space around the player. Each test
 * adds its walls in the callback of StageFixture.Load, then runs a short frame so that physics
 * knows them before the spawn. One test leaves an open quarter, the other closes the player in to
 * reach the fallback.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Arena;

public class BuddySpawnTests : ArenaTest
{
    private static void Wall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("Wall") { layer = LayerMask.NameToLayer("boundary") };
        BoxCollider box = go.AddComponent<BoxCollider>();
        go.transform.position = center;
        box.size = size;
    }

    [Fact]
    public void The_ally_appears_at_combat_range_where_no_wall_stands_between_and_faces_the_player()
    {
        StageFixture f = StageFixture.Load(1, f =>
        {
            // Walls one unit west and one unit north of the player at (0, 0, -3).
            Wall(new Vector3(-1f, 1f, -3f), new Vector3(0.2f, 2f, 20f));
            Wall(new Vector3(0f, 1f, -2f), new Vector3(20f, 2f, 0.2f));
        });
        Runtime.Tick(0.02f); // the walls join the physics world
        Agent1 player = f.Mgr.Player!;
        // Repeats the spawn so that the rules are shown to hold for twenty placements, not for one
        // lucky one.
        for (int i = 0; i < 20; i++)
        {
            Agent1 buddy = f.Mgr.SpawnBuddy()!.GetComponent<Agent1>()!;
            Vector3 offset = buddy.Position - player.Position;
            Assert.Equal(player.BlackBoard.combatRange, offset.Length(), 3);
            Assert.Equal(0f, offset.Y, 5);
            Assert.True(player.Decision!.IsReachable(buddy.Position));
            Assert.True(buddy.Position.X > -1f && buddy.Position.Z < -2f, $"the ally at {buddy.Position} is past a wall");
            // A dot product above 0.999 lets the ally's facing miss the player by about 2.5
            // degrees at most.
            Assert.True(Vector3.Dot(buddy.Forward, -offset / offset.Length()) > 0.999f);
            Assert.Contains(buddy, f.Mgr.Agents);
            Assert.Same(f.Ground, buddy.transform.parent);
        }
    }

    [Fact]
    public void A_player_walled_in_on_every_side_gets_the_ally_at_its_own_position_after_a_bounded_search()
    {
        StageFixture f = StageFixture.Load(1, f =>
        {
            // The walls overlap at the corners and leave a closed cell from -0.9 to 0.9 in x and
            // from -3.9 to -2.1 in z, with the player in its middle.
            Wall(new Vector3(-1f, 1f, -3f), new Vector3(0.2f, 2f, 4f));
            Wall(new Vector3(1f, 1f, -3f), new Vector3(0.2f, 2f, 4f));
            Wall(new Vector3(0f, 1f, -2f), new Vector3(4f, 2f, 0.2f));
            Wall(new Vector3(0f, 1f, -4f), new Vector3(4f, 2f, 0.2f));
        });
        Runtime.Tick(0.02f);
        using var log = new LogCapture();
        GameObject? buddy = f.Mgr.SpawnBuddy();
        Assert.NotNull(buddy);
        Assert.Equal(f.Mgr.Player!.Position, buddy!.transform.position);
        Assert.True(log.HasWarningContaining("no reachable place"));
    }
}
