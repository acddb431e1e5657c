/*
 * Checks how a blow is settled, by calling HandleAttackResult directly for melee, rolling and
 * arrow damage. Victim places enemies around a shared attacker at the origin, CombatRig.Stage puts
 * the fighters in a round, and Hit strikes with a katana. The outcome is then read from the
 * victim's BlackBoard, the recorded effect hooks, the stage's Agents and the player's beat count,
 * often with no frame run, since it is there when the call returns. Chances are set to 0 or 100
 * where a test needs one certain outcome; the tests of the odds repeat the hit and accept a range.
 */
using System.Numerics;
using Engine;

using Game.Tests.Fighters;

namespace Game.Tests.Combat;

public class HitResolutionTests : CombatTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a buff or a changed weapon
    /// range on this fighter does not reach the next test.
    /// </summary>
    private readonly Agent1 _attacker;

    public HitResolutionTests()
    {
        Rig.Floor();
        _attacker = CombatRig.Fighter("attacker", Vector3.Zero, group: 1);
    }

    /// <summary>A victim of another group at a distance and an angle (degrees, turning right) from the attacker's facing, facing it.</summary>
    private static Agent1 Victim(float distance, float angle, Action<BlackBoard1>? tune = null, string name = "victim", Vector3? forward = null)
    {
        // The offset starts on the attacker's facing, +Z, and is turned about the vertical axis:
        // distance 1 at 90 degrees gives (1, 0, 0).
        Vector3 pos = Quaternion.AngleAxis(angle, Vector3.up) * new Vector3(0f, 0f, distance);
        // Knock-down is ruled out before tune runs, so a test can still set its own chance. At
        // distance 0 there is no direction back to the attacker, so Vector3.back is used as the
        // facing.
        return CombatRig.Fighter(name, pos, group: 2, tune: bb => { bb.sufferKnockDownChance = 0f; tune?.Invoke(bb); },
            forward: forward ?? (pos.normalized == Vector3.Zero ? Vector3.back : -pos.normalized));
    }

    /// <summary>
    /// The critical and fatal flags are passed beside the attack data, so a test can give data a
    /// critical type and separately decide whether this blow is critical.
    /// </summary>
    private void Hit(AnimAttackData data, bool critical = false, bool fatal = false)
        => HandleAttackResult.DoMeleeDamage(_attacker, WeaponType.KATANA, data, critical, fatal);

    [Theory]
    // distance, angle off the facing, hit angle, hit?, attacker's miss hook?
    [InlineData(1f, 0f, 90f, true, false)]
    [InlineData(1f, 100f, 90f, false, false)]   // outside the angle: skipped without a hook
    [InlineData(0.4f, 100f, 90f, false, true)]  // within 0.5: the angle is tested late and the miss hook fires
    [InlineData(1f, 170f, -1f, true, false)]    // no angle test: any direction
    [InlineData(2f, 0f, 90f, true, false)]      // exactly at reach
    [InlineData(2.01f, 0f, 90f, false, false)]  // beyond reach: skipped without a hook
    public void Reach_and_angle(float distance, float angle, float hitAngle, bool hit, bool missHook)
    {
        Agent1 v = Victim(distance, angle);
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack(damage: 10f, hitAngle: hitAngle));

        // Fighters start with 100 health, so one hit of 10 leaves 90. A result type still at NONE
        // shows that the victim was not touched at all.
        Assert.Equal(hit ? 90f : 100f, v.BlackBoard.health);
        Assert.Equal(hit ? DamageResultType.INJURY : DamageResultType.NONE, v.BlackBoard.damageResultType);
        Assert.Equal(missHook ? 1 : 0, _attacker.Effect().Count("OnAttackMiss"));
    }

    [Fact]
    public void Damage_records_attacker_weapon_push_health_and_side()
    {
        Agent1 front = Victim(1f, 0f);
        // Faces the same way as the attacker, so the blow meets its back. It stands within the
        // same reach and angle, so one swing must hit both victims and judge the side for each.
        Agent1 back = Victim(1.5f, 10f, name: "back", forward: Vector3.forward);
        CombatRig.Stage(_attacker, front, back);
        Hit(CombatRig.Attack(damage: 10f, momentum: 0.5f));

        BlackBoard1 bb = front.BlackBoard;
        Assert.Same(_attacker, bb.Attacker);
        Assert.Equal(WeaponType.KATANA, bb.attackerWeapon);
        // The push is the direction from attacker to victim times the momentum: (0, 0, 1) × 0.5.
        Near(new Vector3(0f, 0f, 0.5f), bb.impuls);
        Assert.Equal(90f, bb.health);
        Assert.Equal(DamageType.FRONT, bb.damageType);
        Assert.Equal(["OnInjury:attacker"], front.Effect().Calls);
        Assert.Equal(DamageType.BACK, back.BlackBoard.damageType);
    }

    /// <summary>
    /// An ordinary victim beyond reach is skipped without a hook, but an invulnerable one calls the
    /// attacker's miss hook even at 15.
    /// </summary>
    [Theory]
    [InlineData(1f, "OnBlockSuccess")]   // within reach: the victim's block-success hook
    [InlineData(15f, "OnAttackMiss")]    // anywhere beyond: the attacker's miss hook
    public void Invulnerable_fighters_are_only_told(float distance, string hook)
    {
        Agent1 v = Victim(distance, 0f, bb => bb.invulnerable = true);
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack());
        Assert.Equal(100f, v.BlackBoard.health);
        // The two logs are added up, so exactly one of the fighters is told, whichever it is.
        Assert.Equal(1, v.Effect().Count("OnBlockSuccess:attacker") + _attacker.Effect().Count("OnAttackMiss"));
        // The victim's hook is logged with the attacker's name after a colon, so the part before
        // the colon is compared.
        Assert.Contains(hook, v.Effect().Calls.Concat(_attacker.Effect().Calls).Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void Back_only_fighter_is_protected_from_the_front_and_hurt_from_behind()
    {
        Agent1 v = Victim(1f, 0f, bb => bb.damageOnlyFromBack = true);
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack());
        Assert.Equal(100f, v.BlackBoard.health);
        Assert.Equal(1, v.Effect().Count("OnBlockSuccess:attacker"));

        // The victim now looks away from the attacker. Nothing else changes between the two hits,
        // so its facing alone decides whether it is hurt.
        v.Transform.rotation = Quaternion.LookRotation(Vector3.forward, Vector3.up);
        Hit(CombatRig.Attack());
        Assert.Equal(90f, v.BlackBoard.health);
        Assert.Equal(DamageType.BACK, v.BlackBoard.damageType);
    }

    [Fact]
    public void Drunk_attacker_doubles_damage_and_push_except_for_arrows()
    {
        Agent1 v = Victim(1f, 0f);
        CombatRig.Stage(_attacker, v);
        _attacker.BuffMgr!.AddBuff(BuffType.DRUNKEN, 10f);
        Hit(CombatRig.Attack(damage: 10f, momentum: 1f));
        // The damage of 10 becomes 20 and the momentum of 1 becomes a push of 2.
        Assert.Equal(80f, v.BlackBoard.health);
        Near(new Vector3(0f, 0f, 2f), v.BlackBoard.impuls);

        var arrow = new GameObject("arrow");
        // The arrow hangs 1.5 above the victim's position, which does not prevent the hit because
        // only horizontal distance counts.
        arrow.transform.position = v.Position + Vector3.up * 1.5f;
        Assert.True(HandleAttackResult.DoRangeDamage(_attacker, arrow.transform, 10f, 1f));
        // 80 − 10: the attacker is still drunk, but the arrow's damage is not doubled.
        Assert.Equal(70f, v.BlackBoard.health);
    }

    [Fact]
    public void Knock_down_pushes_by_nearness_plus_momentum_and_leaves_health()
    {
        // A chance of 100 overrides the helper's 0 and makes the knock-down certain.
        Agent1 v = Victim(0.5f, 0f, bb => bb.sufferKnockDownChance = 100f);
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack(damage: 10f, momentum: 0.5f));

        // dir × (1 − 0.5 / 2 + 0.5)
        Near(new Vector3(0f, 0f, 1.25f), v.BlackBoard.impuls);
        // A knock-down takes the place of the damage, so the 10 points are not subtracted.
        Assert.Equal(100f, v.BlackBoard.health);
        Assert.Equal(DamageResultType.KNOCK_DOWN, v.BlackBoard.damageResultType);
        Assert.Equal(["OnKnockDown:attacker"], v.Effect().Calls);
    }

    [Fact]
    public void Knock_down_with_no_reach_pushes_by_momentum_only_and_never_gives_a_non_number()
    {
        // With no reach and no distance, the nearness term would be 0 / 0, which is NaN for
        // floats. A NaN impulse would spread to the victim's position as soon as it was used for a
        // push.
        _attacker.BlackBoard.weaponRange = 0f;
        Agent1 v = Victim(0f, 0f, bb => bb.sufferKnockDownChance = 100f);
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack(momentum: 0.5f));
        Vector3 i = v.BlackBoard.impuls;
        Assert.True(float.IsFinite(i.X) && float.IsFinite(i.Y) && float.IsFinite(i.Z), $"impulse {i}");
        Assert.Equal(DamageResultType.KNOCK_DOWN, v.BlackBoard.damageResultType);
    }

    [Fact]
    public void Critical_hit_on_a_kind_without_severed_bodies_doubles_damage_and_counts_two_beats()
    {
        // Beats are kept by the player's combo manager, so this test strikes with a player of its
        // own and leaves the shared attacker off the stage.
        Agent1 p = CombatRig.Fighter("player", new Vector3(5f, 0f, 0f), kind: AgentType.PLAYER);
        Agent1 v = CombatRig.Fighter("victim", new Vector3(5f, 0f, 1f), group: 2, forward: Vector3.back);
        CombatRig.Stage(p, v);
        HandleAttackResult.DoMeleeDamage(p, WeaponType.KATANA, CombatRig.Attack(damage: 10f, critical: CriticalHitType.VERTICAL), true, false);
        // No severed pieces were registered for the victim's kind, so the critical hit falls back
        // to double damage, 20, and the victim survives with an ordinary injury.
        Assert.Equal(80f, v.BlackBoard.health);
        Assert.Equal(2, p.PlayerComboMgr!.BeatCount);
        Assert.Equal(["OnSufferCritical:player", "OnInjury:player"], v.Effect().Calls);
    }

    [Fact]
    public void Horizontal_critical_on_a_severable_kind_kills_and_replaces_it_by_a_piece_beheaded_about_half_the_time()
    {
        // Registers the pieces this kind can be cut into. Without them a critical hit could not
        // replace the body.
        CombatFeedback.ChoppedBodies(AgentType.SWORD_MAN, ChoppedBodyType1.BEHEADED, ChoppedBodyType1.LEGS, ChoppedBodyType1.HALF_BODY);
        Frames(1);
        // The piece is drawn at random, so the cut is repeated with a new victim and stage each
        // round. The pieces are left in the scene to be counted at the end.
        for (int i = 0; i < 40; i++)
        {
            Agent1 v = Victim(1f, 0f, name: "v" + i);
            RoundMgr stage = CombatRig.Stage(_attacker, v);
            Hit(CombatRig.Attack(critical: CriticalHitType.HORIZONTAL), critical: true);
            Assert.Equal(0f, v.BlackBoard.health);
            Assert.False(v.gameObject.activeSelf);
            Assert.DoesNotContain(v, stage.Agents);
            Assert.Contains("OnDeadBig:attacker", v.Effect().Calls);
            // Both are removed at once, so the next round's victim does not share its place with
            // the last one.
            EngineObject.DestroyImmediate(stage.gameObject);
            EngineObject.DestroyImmediate(v.gameObject);
        }
        ChoppedBody[] pieces = EngineObject.FindObjectsOfType<ChoppedBody>();
        Assert.Equal(40, pieces.Length);
        // About 20 of 40 are expected with a standard deviation near 3.2, so 10 to 30 leaves
        // roughly three deviations on either side for chance.
        Assert.InRange(pieces.Count(p => p.choppedBodyType == ChoppedBodyType1.BEHEADED), 10, 30);
        Assert.Equal(0, pieces.Count(p => p.choppedBodyType is ChoppedBodyType1.SLICE_FRONT_BACK or ChoppedBodyType1.SLICE_LEFT_RIGHT));
    }

    [Theory]
    [InlineData(0f, ChoppedBodyType1.SLICE_FRONT_BACK)]    // struck face to face
    [InlineData(90f, ChoppedBodyType1.SLICE_LEFT_RIGHT)]   // struck from the side
    public void Vertical_critical_slices_by_how_the_two_face(float turn, ChoppedBodyType1 expected)
    {
        CombatFeedback.ChoppedBodies(AgentType.SWORD_MAN, ChoppedBodyType1.SLICE_FRONT_BACK, ChoppedBodyType1.SLICE_LEFT_RIGHT);
        Frames(1);
        // A turn of 0 leaves the victim looking at the attacker, and 90 makes it look across the
        // line between them.
        Agent1 v = Victim(1f, 0f, forward: Quaternion.AngleAxis(turn, Vector3.up) * Vector3.back);
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack(critical: CriticalHitType.VERTICAL), critical: true);
        Assert.Equal(expected, Assert.Single(EngineObject.FindObjectsOfType<ChoppedBody>()).choppedBodyType);
    }

    [Fact]
    public void Severing_a_kind_without_that_piece_kills_but_keeps_the_body_in_sight()
    {
        // Registers the kind with an empty list of pieces, so the cut finds nothing to put in the
        // body's place.
        CombatFeedback.ChoppedBodies(AgentType.SWORD_MAN);
        Frames(1);
        Agent1 v = Victim(1f, 0f);
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack(damage: 1f, critical: CriticalHitType.HORIZONTAL), critical: true);
        // The damage is only 1 of 100 health: the severing blow kills whatever the damage, even
        // when there is no piece to show.
        Assert.Equal(0f, v.BlackBoard.health);
        Assert.True(v.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0f, DamageType.NONE, BlockState.BLOCK_SUCCESS)]  // the block holds
    [InlineData(100f, 0f, DamageType.NONE, BlockState.BLOCK_FAIL)]   // the block breaks
    public void Blocked_hit_from_the_front_is_taken_by_the_block_state_before_the_call_returns(float breakChance, float expectedLoss, DamageType side, BlockState phase)
    {
        Agent1 v = Victim(1f, 0f, bb => bb.sufferBreakBlockChance = breakChance);
        CombatRig.Stage(_attacker, v);
        Frames(1);
        AnimFSMEventBlock block = AnimFSMEventBlock.pool.Get();
        block.attacker = _attacker;
        block.holdTime = 5f;
        v.Send(block);
        // The block event needs frames to be taken up. The hit must not come before motionType
        // reads BLOCK, or it would count as an unblocked one.
        Frames(2);
        Assert.Equal(MotionType.BLOCK, v.BlackBoard.motionType);

        // The count is compared after the hit to show that the event went back. An empty pool
        // makes a new object that is then returned, so 0 becomes 1, while a pool of 3 lends one
        // and is at 3 again; hence the Max below.
        int idle = AnimFSMEventBreakBlock.pool.Count;
        Hit(CombatRig.Attack(damage: 10f));

        // No frame has run since the hit, so the block state must have handled its event inside
        // the call.
        Assert.Equal(phase, v.StateOf<AnimFSMStateBlock>().Phase);
        Assert.Equal(Math.Max(idle, 1), AnimFSMEventBreakBlock.pool.Count); // the event taken for the hit is back
        // The expected loss is 0 in both cases: a blow that breaks the block uses itself up on it
        // and does not reach the victim's health.
        Assert.Equal(100f - expectedLoss, v.BlackBoard.health);
        Assert.Equal(side, v.BlackBoard.damageType);
        Assert.Same(_attacker, v.BlackBoard.Attacker);
        Assert.Equal(breakChance > 0f ? "OnBlockFailAndNoHit:attacker" : "OnBlockSuccess:attacker", Assert.Single(v.Effect().Calls));
    }

    [Fact]
    public void Drunk_attacker_always_breaks_a_block_with_full_drunken_break_chance()
    {
        // The ordinary break chance is 0 and the drunken one 100, so a broken block proves that
        // the attacker's buff selects the second value.
        Agent1 v = Victim(1f, 0f, bb => { bb.sufferBreakBlockChance = 0f; bb.sufferDrunkenBreakBlockChance = 100f; });
        CombatRig.Stage(_attacker, v);
        _attacker.BuffMgr!.AddBuff(BuffType.DRUNKEN, 10f);
        Frames(1);
        AnimFSMEventBlock block = AnimFSMEventBlock.pool.Get();
        block.attacker = _attacker;
        block.holdTime = 5f;
        v.Send(block);
        Frames(2);
        Hit(CombatRig.Attack());
        Assert.Equal(BlockState.BLOCK_FAIL, v.StateOf<AnimFSMStateBlock>().Phase);
        Assert.Equal(MotionType.INJURY, v.BlackBoard.motionType);
    }

    [Fact]
    public void Block_breaks_in_about_its_chance_of_draws()
    {
        Agent1 v = Victim(1f, 0f, bb => bb.sufferBreakBlockChance = 15f);
        v.BlackBoard.motionType = MotionType.BLOCK;
        CombatRig.Stage(_attacker, v);
        for (int i = 0; i < 400; i++)
        {
            // The motion type is set by hand, without a block state, and renewed each round so
            // that every hit meets a block whatever the previous one left behind.
            v.BlackBoard.motionType = MotionType.BLOCK;
            Hit(CombatRig.Attack());
        }
        int broken = v.Effect().Count("OnBlockFailAndNoHit:attacker");
        Assert.Equal(400, broken + v.Effect().Count("OnBlockSuccess:attacker"));
        // 15 percent of 400 is 60, with a standard deviation of about 7, so the range allows
        // nearly three deviations either way.
        Assert.InRange(broken, 40, 80);
        Assert.Equal(100f, v.BlackBoard.health);
    }

    [Fact]
    public void Blocked_hit_from_behind_is_plain_back_damage()
    {
        Agent1 v = Victim(1f, 0f, forward: Vector3.forward);
        // Setting the motion type is enough for the hit to find the victim blocking. It still does
        // damage because a block does not cover the back.
        v.BlackBoard.motionType = MotionType.BLOCK;
        CombatRig.Stage(_attacker, v);
        Hit(CombatRig.Attack(damage: 10f));
        Assert.Equal(90f, v.BlackBoard.health);
        Assert.Equal(DamageType.BACK, v.BlackBoard.damageType);
        // Set twice (block, then damage): the repeat count rises once more than for a plain hit.
        Assert.Equal(1, v.BlackBoard.AttackerRepeatCount);
    }

    [Fact]
    public void Kills_leave_the_stage_the_next_fighter_is_still_hit_and_only_player_kills_release_orbs()
    {
        CombatFeedback.Souls();
        Agent1 p = CombatRig.Fighter("player", new Vector3(10f, 0f, 0f), kind: AgentType.PLAYER);
        // With a maximum health of 5, the blow of 10 is certain to kill, and health stops at 0
        // instead of going to −5.
        Agent1 first = CombatRig.Fighter("first", new Vector3(10f, 0f, 1f), group: 2, forward: Vector3.back, tune: bb => { bb.maxHealth = 5f; bb.expBonusOnKilled = 12; bb.sufferKnockDownChance = 0f; });
        Agent1 second = CombatRig.Fighter("second", new Vector3(10.5f, 0f, 1f), group: 2, forward: Vector3.back, tune: bb => bb.sufferKnockDownChance = 0f);
        RoundMgr stage = CombatRig.Stage(p, first, second);
        Frames(1);

        HandleAttackResult.DoMeleeDamage(p, WeaponType.KATANA, CombatRig.Attack(damage: 10f), false, false);
        Assert.Equal(0f, first.BlackBoard.health);
        Assert.Equal(DamageResultType.DEATH, first.BlackBoard.damageResultType);
        // The first victim is taken out of stage.Agents while the blow is still being dealt. This
        // shows that the removal does not make the loop over the fighters pass over the next one.
        Assert.Equal(90f, second.BlackBoard.health);
        Assert.Equal([p, second], stage.Agents);
        // The one swing struck two enemies, and the player has a beat for each.
        Assert.Equal(2, p.PlayerComboMgr!.BeatCount);
        Assert.Contains("OnKillOther:first", p.Effect().Calls);
        // Three orbs sharing the victim's experience, released after a second.
        Frames(55);
        Assert.Empty(EngineObject.FindObjectsOfType<Soul>());
        Frames(10);
        Soul[] souls = EngineObject.FindObjectsOfType<Soul>();
        Assert.Equal(3, souls.Length);
        Assert.Equal(12, souls.Sum(s => s.exp));
        Assert.All(souls, s => Assert.Same(p, s.target));

        // An enemy killing the player's ally: the ally leaves the stage, no orbs, no beats.
        Agent1 ally = CombatRig.Fighter("ally", new Vector3(20f, 0f, 1f), group: 1, kind: AgentType.BUDDY, forward: Vector3.back, tune: bb => { bb.maxHealth = 5f; bb.sufferKnockDownChance = 0f; });
        Agent1 enemy = CombatRig.Fighter("enemy", new Vector3(20f, 0f, 0f), group: 2);
        // The two join the existing stage, so the earlier orbs and beats remain and the last
        // checks can show that neither number has grown.
        stage.Agents.Add(ally);
        stage.Agents.Add(enemy);
        HandleAttackResult.DoMeleeDamage(enemy, WeaponType.KATANA, CombatRig.Attack(damage: 10f), false, false);
        Assert.DoesNotContain(ally, stage.Agents);
        // Longer than the 65 frames in which the player's orbs appeared, so late orbs would be
        // seen.
        Frames(70);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Soul>().Length);
        Assert.Equal(2, p.PlayerComboMgr.BeatCount);
    }

    [Fact]
    public void Finishing_blow_kills_the_knocked_down_target_only_with_a_fatal_attack()
    {
        Agent1 v = Victim(1f, 0f, bb => bb.knockDownDamageDeadly = true);
        Agent1 other = Victim(1.2f, 5f, bb => bb.knockDownDamageDeadly = true, name: "other");
        CombatRig.Stage(_attacker, v, other);
        v.BlackBoard.motionType = MotionType.KNOCK_DOWN;
        other.BlackBoard.motionType = MotionType.KNOCK_DOWN;
        // The finishing blow is tied to the attacker's desired target. Both enemies are down and
        // marked knockDownDamageDeadly, so the target alone sets them apart in the first hit.
        _attacker.BlackBoard.desiredTarget = v;

        Hit(CombatRig.Attack(damage: 10f));
        // Without the fatal flag the desired target takes no damage at all, not even the ordinary
        // 10.
        Assert.Equal(100f, v.BlackBoard.health);
        Assert.Equal(90f, other.BlackBoard.health); // not the desired target: an ordinary hit

        Hit(CombatRig.Attack(damage: 10f), fatal: true);
        // The fatal attack takes all 100 points although its damage is 10.
        Assert.Equal(0f, v.BlackBoard.health);
        Assert.Equal(DamageType.IN_KNOCK_DOWN, v.BlackBoard.damageType);
        Assert.Contains("OnDeadBig:attacker", v.Effect().Calls);
    }

    [Fact]
    public void Rolling_body_hits_every_enemy_in_range_but_not_those_lying_deadly()
    {
        // Almost behind the attacker and invulnerable, yet it is hurt: a roll tests neither the
        // angle nor invulnerability.
        Agent1 near = Victim(1f, 170f, bb => bb.invulnerable = true);
        Agent1 lying = Victim(1f, 90f, bb => bb.knockDownDamageDeadly = true, name: "lying");
        Agent1 far = Victim(3f, 0f, name: "far");
        lying.BlackBoard.motionType = MotionType.KNOCK_DOWN;
        CombatRig.Stage(_attacker, near, lying, far);
        HandleAttackResult.DoRollDamage(_attacker, CombatRig.Attack(damage: 10f), 2f);
        Assert.Equal(90f, near.BlackBoard.health);
        Assert.Equal(WeaponType.BODY, near.BlackBoard.attackerWeapon);
        Assert.Equal(100f, lying.BlackBoard.health);
        Assert.Equal(100f, far.BlackBoard.health);
        // With no attacker or no attack data the roll does nothing and does not throw, so the
        // health checked below is unchanged.
        HandleAttackResult.DoRollDamage(null, CombatRig.Attack(), 2f);
        HandleAttackResult.DoRollDamage(_attacker, null, 2f);
        Assert.Equal(90f, near.BlackBoard.health);
    }

    [Fact]
    public void Arrow_hits_the_first_enemy_within_04_horizontally_whatever_its_height()
    {
        Agent1 ally = CombatRig.Fighter("ally", new Vector3(0f, 0f, 5f), group: 1);
        Agent1 shielded = Victim(5.1f, 0f, bb => bb.invulnerable = true, name: "shielded");
        Agent1 first = Victim(5.2f, 0f, name: "first");
        Agent1 second = Victim(5.3f, 0f, name: "second");
        CombatRig.Stage(_attacker, ally, shielded, first, second);
        var arrow = new GameObject("arrow");
        // The arrow is level with "first" on Z and 0.39 to its side, just inside the 0.4 limit.
        // Its height of 4 is left out of the distance.
        arrow.transform.position = new Vector3(0.39f, 4f, 5.2f);

        Assert.True(HandleAttackResult.DoRangeDamage(_attacker, arrow.transform, 10f, 0f));
        Assert.Equal(100f, ally.BlackBoard.health);
        Assert.Equal(100f, shielded.BlackBoard.health);
        Assert.Equal(90f, first.BlackBoard.health);
        Assert.Equal(WeaponType.PROJECTILE, first.BlackBoard.attackerWeapon);
        Assert.Equal(100f, second.BlackBoard.health);

        // Now far past all the fighters along Z, so the call finds nobody and returns false.
        arrow.transform.position = new Vector3(0.41f, 0f, 9f);
        Assert.False(HandleAttackResult.DoRangeDamage(_attacker, arrow.transform, 10f, 0f));
    }

    [Fact]
    public void Enemy_blows_never_count_beats()
    {
        // The player is the victim here, so its combo manager exists and could count the blow by
        // mistake.
        Agent1 p = CombatRig.Fighter("player", new Vector3(0f, 0f, 1f), group: 2, kind: AgentType.PLAYER, forward: Vector3.back, tune: bb => bb.sufferKnockDownChance = 0f);
        CombatRig.Stage(_attacker, p);
        Hit(CombatRig.Attack(damage: 10f));
        Assert.Equal(90f, p.BlackBoard.health);
        Assert.Equal(0, p.PlayerComboMgr!.BeatCount);
    }
}
