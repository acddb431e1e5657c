/*
 * Checks the spatial questions a Decision answers: the nearest fighter along a line, segment or
 * sphere, whether a way is free or reachable, and where to stand for an attack. Stage has to run
 * before the fighters are made, because Dummy enters them in the list of the current RoundMgr,
 * which most probes then search. The fighters have no goals or actions, so they stay where the
 * test puts them. Walls count only through the boundary layer name, which the constructor
 * registers and Dispose takes away again.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.Tests.Control.DecisionRig;

namespace Game.Tests.Control;

public class DecisionQueryTests : GameTest
{
    /// <summary>
    /// Must precede Wall, which looks the layer up by its name.
    /// </summary>
    public DecisionQueryTests() => LayerMask.SetLayerName(8, Decision.BoundaryLayer);

    public override void Dispose()
    {
        // Layer names outlive a test, so they are cleared here before they can reach the next one.
        LayerMask.ResetLayerNames();
        base.Dispose();
    }

    /// <summary>
    /// Puts a box on the boundary layer. The tests run a frame after adding walls and before they
    /// ask about them.
    /// </summary>
    private static void Wall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("wall") { layer = LayerMask.NameToLayer("boundary") };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }

    [Theory]
    [InlineData(2f, 0.3f, true)]   // an ally 2 ahead, 0.3 off the line
    [InlineData(0.5f, 0f, false)]  // before the probe's start at 1
    [InlineData(3.2f, 0f, false)]  // past its end at 3
    [InlineData(2f, 0.4f, false)]  // exactly at the limit: strictly closer only
    public void The_probe_looks_between_one_and_three_units_ahead_within_its_width(float ahead, float off, bool found)
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 ally = Dummy(new Vector3(off, 0f, ahead), 1);
        // The list also holds the asking fighter, which must not be its own answer. Comparing with
        // the ally turns a null result into "not found".
        Assert.Equal(found, me.Decision!.GetNearestAgent(me.Forward, 3f, 0.4f, RoundMgr.Instance!.Agents, false, -1) == ally);
    }

    /// <summary>
    /// Two weighings by one fighter enclose a change to the stage, with another fighter weighing
    /// before and after it. A result kept from an earlier weighing would show up as the old ally.
    /// </summary>
    [Theory]
    [InlineData("moved", null)]
    [InlineData("left the list", null)]
    [InlineData("joined the list", "newcomer")]
    [InlineData("replaced in the list", null)]
    [InlineData("killed", null)]
    public void A_probe_while_goals_are_weighed_sees_what_changed_since_another_fighter_weighed(string change, string? expected)
    {
        // The weighings of a frame follow one another: each must see the stage's fighters as they stand then.
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 ally = Dummy(new Vector3(0.3f, 0f, 2f), 1, name: "ally");
        Agent1 other = Dummy(new Vector3(20f, 0f, 0f), 2, name: "other");
        Agent1 newcomer = Dummy(new Vector3(0f, 0f, 2.5f), 1, name: "newcomer");
        Agent1 stranger = Dummy(new Vector3(0f, 0f, 10f), 1, name: "stranger");
        List<Agent1> all = RoundMgr.Instance!.Agents;
        // Dummy has already entered both in the list, so they are taken out until a row puts one
        // back.
        all.Remove(newcomer);
        all.Remove(stranger);
        // Asks the side probe inside the bracket that the planner opens with onWeighing(true). The
        // finally closes it even when the probe throws, so that the planner isn't left in its
        // weighing state.
        Agent1? Probe(Agent1 who)
        {
            var planner = who.Brain().Planner;
            planner.onWeighing!(true);
            try { return who.Decision!.ProbeSide(who.Forward, 3f, 0.4f); }
            finally { planner.onWeighing(false); }
        }
        Assert.Same(ally, Probe(me));
        Probe(other);

        switch (change)
        {
            case "moved": ally.transform.position = new Vector3(0f, 0f, 10f); break;
            case "left the list": all.Remove(ally); break;
            // The newcomer wins although it is farther from the asker (2.5 against about 2.02),
            // because it stands on the line while the ally is 0.3 off it.
            case "joined the list": all.Add(newcomer); break;
            case "replaced in the list": all[all.IndexOf(ally)] = stranger; break;
            case "killed": ally.BlackBoard.health = 0f; break;
        }
        Probe(other);
        Assert.Equal(expected, Probe(me)?.name);
    }

    [Fact]
    public void The_segment_form_filters_by_group_kind_life_and_ends_and_keeps_the_earliest_of_a_tie()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 friend = Dummy(new Vector3(0.5f, 0f, 5f), 1, name: "friend");
        Agent1 foe = Dummy(new Vector3(-0.5f, 0f, 5f), 2, name: "foe");
        Agent1 beyond = Dummy(new Vector3(0f, 0f, 11f), 2, name: "beyond");
        List<Agent1> all = RoundMgr.Instance!.Agents;
        Decision d = me.Decision!;
        Vector3 a = Vector3.Zero, b = new(0f, 0f, 10f);

        // Friend and foe are both 0.5 off the segment, so list order decides; the next call
        // reverses the list and gets the foe.
        Assert.Same(friend, d.GetNearestAgent(a, b, 2f, all, true, false, -1));
        Assert.Same(foe, d.GetNearestAgent(a, b, 2f, [foe, friend], true, false, -1));
        // With the sixth argument true, the asker's own group is passed over, which leaves the foe
        // although the friend is listed earlier.
        Assert.Same(foe, d.GetNearestAgent(a, b, 2f, all, true, true, -1));
        Assert.Null(d.GetNearestAgent(a, b, 2f, all, true, false, (int)AgentType.ARCHER));
        // This fighter stands at z 11, one past the segment's end at 10. It is within 2 of the end
        // point, but counts only while the fifth argument is false.
        Assert.Same(beyond, d.GetNearestAgent(a, b, 2f, [beyond], false, false, -1));
        Assert.Null(d.GetNearestAgent(a, b, 2f, [beyond], true, false, -1));
        friend.BlackBoard.health = 0f;
        foe.BlackBoard.health = 0f;
        // The dead are skipped, and the asker at the very start of the segment is not returned
        // either.
        Assert.Null(d.GetNearestAgent(a, b, 2f, [me, friend, foe], true, false, -1));
    }

    [Fact]
    public void The_sphere_form_finds_the_nearest_strictly_inside_the_radius()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 near = Dummy(new Vector3(1f, 0f, 0f), 2, name: "near");
        Dummy(new Vector3(0f, 0f, 1.5f), 2, name: "farther");
        List<Agent1> all = RoundMgr.Instance!.Agents;
        Assert.Same(near, me.Decision!.GetNearestAgent(Vector3.Zero, 2f, all, false, -1));
        // The nearest fighter is exactly 1 away, so a radius of 1 leaves it out.
        Assert.Null(me.Decision.GetNearestAgent(Vector3.Zero, 1f, all, false, -1));
    }

    [Fact]
    public void A_fighter_within_one_of_the_way_stands_in_it()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        // The limit is tested from both sides, 0.9 and 1.1 off the way. The other fighter is an
        // enemy, so the check isn't limited to allies.
        Agent1 other = Dummy(new Vector3(0.9f, 0f, 3f), 2);
        Assert.True(me.Decision!.AgentInTheWay(new Vector3(0f, 0f, 6f)));
        other.transform.position = new Vector3(1.1f, 0f, 3f);
        Assert.False(me.Decision.AgentInTheWay(new Vector3(0f, 0f, 6f)));
    }

    [Fact]
    public void The_best_attack_start_is_weapon_range_short_of_the_target_and_stays_put_without_one()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1, tune: bb => bb.weaponRange = 1.5f);
        Agent1 enemy = Dummy(new Vector3(0f, 0f, 10f), 2);
        // The target is 10 away and the weapon range 1.5, which gives 10 - 1.5 = 8.5 along the
        // line between them.
        Near(new Vector3(0f, 0f, 8.5f), me.Decision!.GetBestAttackStart(enemy));
        // Moved off the origin, so that a zero vector could not pass for the fighter's own place.
        me.transform.position = new Vector3(3f, 0f, 2f);
        Near(me.Position, me.Decision.GetBestAttackStart(null));
    }

    [Fact]
    public void Only_boundary_colliders_block_reachability()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        var plain = new GameObject("crate");
        plain.transform.position = new Vector3(0f, 1f, 2f);
        plain.AddComponent<BoxCollider>().size = Vector3.One;
        Frames(1);
        Assert.True(me.Decision!.IsReachable(new Vector3(0f, 0f, 5f)));
        Wall(new Vector3(0f, 1f, 4f), new Vector3(6f, 2f, 0.2f));
        Frames(1);
        Assert.False(me.Decision.IsReachable(new Vector3(0f, 0f, 5f)));
        // The wall's near face is at z 3.9, so a way that ends at 3.5 stops before it, though it
        // still runs through the crate.
        Assert.True(me.Decision.IsReachable(new Vector3(0f, 0f, 3.5f)));
    }

    [Fact]
    public void The_weak_point_lies_beyond_the_target_or_falls_back_to_the_fighter_s_own_place()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 enemy = Dummy(new Vector3(0f, 0f, 4f), 2);
        Assert.Equal(Vector3.Zero, me.Decision!.GetTargetWeakPos(null, 2f));
        // The point is drawn at random, hence the repeats. A dot product of zero or more admits
        // directions up to 90 degrees off the line from fighter to target.
        for (int i = 0; i < 20; i++)
        {
            Vector3 p = me.Decision.GetTargetWeakPos(enemy, 2f);
            Near(2f, Vector3.Distance(p, enemy.Position));
            Assert.True(Vector3.Dot(p - enemy.Position, enemy.Position - me.Position) >= -1e-3f, "beyond the target as seen from the fighter");
        }
        // A wall just beyond the target on every side that the draw can pick.
        Wall(new Vector3(0f, 1f, 4f), new Vector3(0.2f, 2f, 0.2f));
        // Candidate points have z from 4 to 6. This wall cuts off those behind the target, and the
        // two side walls cut off those out at its flanks.
        Wall(new Vector3(0f, 1f, 5f), new Vector3(10f, 2f, 0.2f));
        Wall(new Vector3(-1f, 1f, 4f), new Vector3(0.2f, 2f, 4f));
        Wall(new Vector3(1f, 1f, 4f), new Vector3(0.2f, 2f, 4f));
        Frames(1);
        Assert.Equal(me.Position, me.Decision.GetTargetWeakPos(enemy, 2f));
    }
}
