/*
 * Checks the damage hooks and target queries of a Decision on fighters that Rig builds without a
 * stage, so the candidates for a target are handed over as explicit lists. Reachability rests on
 * the layer named "boundary", a name kept in a table that tests share. The constructor therefore
 * clears that table before it registers its own layer, and Dispose removes the name again.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fighters;

namespace Game.Tests.Control;

public class DecisionTests : GameTest
{
    private const int BoundaryLayer = 9;

    public DecisionTests()
    {
        LayerMask.ResetLayerNames(); // no other "boundary" layer left by an earlier test
        LayerMask.SetLayerName(BoundaryLayer, "boundary");
    }

    public override void Dispose()
    {
        LayerMask.SetLayerName(BoundaryLayer, null);
        base.Dispose();
    }

    /// <summary>
    /// Builds a boundary box unless another layer is given; layer 0 makes one that reachability has
    /// to ignore.
    /// </summary>
    private static void Wall(Vector3 center, Vector3 size, int layer = BoundaryLayer) => Rig.Box(center, size, "wall", layer);

    [Theory]
    [InlineData("injury", DamageResultType.INJURY)]
    [InlineData("knock down", DamageResultType.KNOCK_DOWN)]
    [InlineData("dead", DamageResultType.DEATH)]
    public void The_damage_hooks_record_the_result_and_raise_the_reaction_bit(string hook, DamageResultType result)
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        var planner = (DecisionGOAP)a.Decision!;
        Assert.False(planner.GetWorldState(WorldStatePropType.REACT_TO_DAMAGE));
        // The rows differ only in the hook called; any name other than the first two goes to
        // OnDead.
        Action call = hook switch { "injury" => planner.OnInjury, "knock down" => planner.OnKnockDown, _ => planner.OnDead };
        call();
        Assert.Equal(result, a.BlackBoard.damageResultType);
        // Reads the raised bit by its index instead of its name. Together with the length of 33
        // this pins the layout, so renumbering the properties fails here.
        Assert.True(planner.WorldState.Get(8));
        Assert.Equal(33, planner.WorldState.Length);
        planner.Reset();
        Assert.False(planner.GetWorldState(WorldStatePropType.REACT_TO_DAMAGE));
    }

    [Fact]
    public void Only_boundary_colliders_one_unit_up_on_the_way_block_reachability()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        Decision d = a.Decision!;
        Assert.True(d.IsReachable(new Vector3(0f, 0f, 6f)));
        Wall(new Vector3(0f, 0.2f, 3f), new Vector3(4f, 0.4f, 0.2f)); // below the raised ray
        Wall(new Vector3(3f, 1f, 3f), new Vector3(0.2f, 2f, 0.2f), layer: 0); // not a boundary
        Assert.True(d.IsReachable(new Vector3(0f, 0f, 6f)));
        Assert.True(d.IsReachable(new Vector3(3f, 0f, 6f)));
        // The post stands on the diagonal to (-6, 0, 6), which passes through x -3, z 3. The way
        // to (-2, 0, 2) runs along the same diagonal but ends before it.
        Wall(new Vector3(-3f, 1f, 3f), new Vector3(0.2f, 2f, 0.2f));
        Assert.False(d.IsReachable(new Vector3(-6f, 0f, 6f))); // the raised ray passes the post
        Assert.True(d.IsReachable(new Vector3(-2f, 0f, 2f))); // stops short of it
        // A way of no length counts as reachable.
        Assert.True(d.IsReachable(a.Position));
    }

    /// <summary>
    /// The score adds up terms, and the highest total wins. Fighters of the same group, dead ones
    /// and those outside the range or the cone are no candidates, however near they stand; here the
    /// friend and the dead one are the closest two.
    /// </summary>
    [Fact]
    public void The_cone_target_scores_distance_angle_wanted_direction_and_the_current_target()
    {
        Agent1 self = Rig.Fighter(Vector3.Zero, name: "self");
        Agent1 friend = Rig.Fighter(new Vector3(0f, 0f, 1f), name: "friend"); // same group
        Agent1 dead = Rig.Fighter(new Vector3(0.2f, 0f, 1.5f), group: 2, name: "dead");
        dead.BlackBoard.health = 0f;
        Agent1 near = Rig.Fighter(new Vector3(0f, 0f, 2f), group: 2, name: "near"); // 0.12 + 0.2 + 0.5 = 0.82
        Agent1 far = Rig.Fighter(new Vector3(0f, 0f, 4f), group: 2, name: "far"); // 0.04 + 0.2 + 0.5 = 0.74
        Agent1 wide = Rig.Fighter(new Vector3(2f, 0f, 0.5f), group: 2, name: "wide"); // outside 60 degrees
        Agent1 away = Rig.Fighter(new Vector3(0f, 0f, 30f), group: 2, name: "away"); // beyond 20
        List<Agent1> all = [self, friend, dead, far, near, wide, away];
        Decision d = self.Decision!;
        Assert.Same(near, d.SelectRangeTarget(20f, 60f, all));
        // The bonus for the current target lifts "far" from 0.74 to 0.84, just past the 0.82 of
        // "near".
        self.BlackBoard.desiredTarget = far; // + 0.1: 0.84
        Assert.Same(far, d.SelectRangeTarget(20f, 60f, all));
        self.BlackBoard.desiredDirection = Vector3.right; // the wanted direction pulls towards "wide"
        // "wide" stands about 76 degrees off the front, so the cone is opened to 90 for it to be a
        // candidate at all. It then beats "far", which still has the bonus of the current target.
        Assert.Same(wide, d.SelectRangeTarget(20f, 90f, all));
        Assert.Null(d.SelectRangeTarget(20f, 60f, []));
        Assert.Null(d.SelectRangeTarget(20f, 60f, null));
        // With a range of 1 no living enemy is near enough, the closest being 2 away.
        Assert.Null(d.SelectRangeTarget(1f, 60f, all));
    }

    [Fact]
    public void Of_equal_scores_the_earlier_fighter_stays()
    {
        Agent1 self = Rig.Fighter(Vector3.Zero);
        // Mirrored places give the same distance and angle, so only the list order can decide; the
        // second call swaps it.
        Agent1 left = Rig.Fighter(new Vector3(-1f, 0f, 2f), group: 2);
        Agent1 right = Rig.Fighter(new Vector3(1f, 0f, 2f), group: 2);
        Assert.Same(left, self.Decision!.SelectRangeTarget(20f, 60f, [left, right]));
        Assert.Same(right, self.Decision!.SelectRangeTarget(20f, 60f, [right, left]));
    }

    [Fact]
    public void A_weak_position_lies_dist_beyond_the_target_and_is_reachable_else_the_own_position()
    {
        Rig.Floor();
        // A fixed seed makes the random draws below the same in each run.
        Random.InitState(7);
        Agent1 self = Rig.Fighter(Vector3.Zero);
        Agent1 target = Rig.Fighter(new Vector3(0f, 0f, 4f), group: 2);
        Decision d = self.Decision!;
        Assert.Equal(Vector3.Zero, d.GetTargetWeakPos(null, 2f));
        for (int i = 0; i < 20; i++)
        {
            Vector3 p = d.GetTargetWeakPos(target, 2f);
            Near(2f, Vector3.Distance(p, target.Position), 1e-3f);
            Assert.True(Vector3.Dot(p - target.Position, target.Position - self.Position) >= -1e-3f); // the far side
        }
        // The wall lies at z 2 and is 40 wide, while the candidate points have z of 4 or more, so
        // the way to any of them crosses it and the query falls back to the fighter's own
        // position.
        Wall(new Vector3(0f, 1f, 2f), new Vector3(40f, 2f, 0.2f)); // cuts the fighter off from everything beyond
        Assert.Equal(self.Position, d.GetTargetWeakPos(target, 2f));
    }
}
