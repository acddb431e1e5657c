/*
 * Checks the fighter templates at two stages: as loaded prefabs, whose components and child bones
 * are inspected without spawning, and as live fighters two frames after spawning, compared with
 * the kind's own record. Both of those theories run once per name in KindNames, and the log
 * collected by the base class shows whether waking raised errors or clip warnings. A last test
 * compares the kinds with one another by size, type and colour.
 */
using Content.Figures;
using Content.Fighters;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Anim;

namespace Content.Tests.Fighters;

public class FighterTemplateTests : FighterTestBase
{
    [Theory]
    [MemberData(nameof(KindNames))]
    public void The_template_loads_under_either_case_with_its_components_and_children(string name)
    {
        FighterKind kind = Kind(name);
        GameObject? t = Resources.Load<GameObject>("Prefabs/Characters/" + name);
        Assert.NotNull(t);
        // Loading the lowercased path must give the same object, not an equal one, so lookup
        // ignores case and does not build a second template.
        Assert.Same(t, Resources.Load<GameObject>("prefabs/characters/" + name.ToLowerInvariant()));

        Agent1 agent = t!.GetComponent<Agent1>()!;
        Assert.Equal(kind.Type, agent.agentType);
        Assert.Equal(kind.Type is AgentType.PLAYER or AgentType.BUDDY ? 0 : 1, agent.group);
        Assert.Equal(kind.AnimSet, t.GetComponent<AnimSet>()!.GetType());
        Assert.NotNull(t.GetComponent<CharacterController>());
        Assert.NotNull(t.GetComponent<AudioSource>());
        Assert.NotNull(t.GetComponent<DecisionGOAP>());
        Assert.NotNull(t.GetComponent<BuffMgr>());
        Assert.Same(t.GetComponent<Animation>(), t.GetComponent<AnimationProxy>()!.animation);
        FSMComponent fsm = t.GetComponent<FSMComponent>()!;
        Assert.Equal(AnimFSMStateType.IDLE, fsm.defFSMState);
        // The first argument is the containing set: each common state must be in the machine,
        // while a kind may add states of its own.
        Assert.Subset(fsm.FSMStates.ToHashSet(), FighterKinds.CommonStates.ToHashSet());
        // The set comparison above ignores repeats, so this catches a state listed twice.
        Assert.Equal(fsm.FSMStates.Count, fsm.FSMStates.Distinct().Count());

        bool player = kind.Type == AgentType.PLAYER;
        Assert.Equal(player, t.CompareTag("Player"));
        Assert.Equal(player, t.GetComponent<PlayerOrder>() is not null);
        Assert.Equal(player, t.GetComponent<PlayerInput1>() is not null);
        Assert.Equal(player, t.GetComponent<PlayerComboMgr>() is not null);

        // With no MotionTrace the left side is null == t, which is false and so matches a kind
        // without after-images; with one, its target must be this very template.
        Assert.Equal(kind.AfterImages, t.GetComponent<Ombrel.Effect.MotionTrace>()?.target == t);
        foreach (string child in new[] { "rollTust", "flashTust", "whirlWind" })
            Assert.NotNull(t.transform.Find(child)?.GetComponent<ParticleSystem>());
        foreach (string bone in new[] { "root/spine01/spine02/head", "root/spine01/spine02/head/face", "root/spine01" })
            Assert.NotNull(t.transform.Find(bone + "/attach"));
        Assert.NotNull(t.transform.Find(FigureRig.WeaponR));
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_fighter_wakes_from_its_template_with_its_record_and_every_clip_its_set_sets_up(string name)
    {
        FighterKind kind = Kind(name);
        Agent1 agent = Spawn(kind);
        Frames(2);

        BlackBoard1 b = agent.BlackBoard;
        // Running Tune on a fresh blackboard gives the expected values, so nothing is hard-coded
        // here and a retuned kind needs no change to the test.
        var tuned = new BlackBoard1();
        kind.Tune(tuned);
        Assert.Equal(tuned.maxHealth, b.health);
        Assert.Equal(tuned.weaponStateOnAwake, b.weaponState);
        Assert.Equal(b.weaponState == WeaponState.IN_HAND, agent.GetComponent<Figure>()!.weaponsInHand);
        Assert.Same(agent.GetComponent<AnimSet>(), agent.AnimSet);
        Assert.NotNull(agent.particleSystemRollTust);
        Assert.NotNull(agent.particleSystemFlashTust);
        Assert.NotNull(agent.particleSystemWhirlWind);
        Assert.Empty(Errors);
        // Every clip the set's wake list names exists, and every combo step found its attack row.
        Assert.DoesNotContain(Warnings, w => w.Contains(kind.AnimSet.Name));
        foreach (AnimSet.Combo combo in agent.AnimSet!.comboAttacks)
            Assert.All(combo.comboSteps, s => Assert.NotNull(s.data));
    }

    [Fact]
    public void The_kinds_tell_apart_by_size_and_the_bosses_are_larger()
    {
        float Height(string n) => Kind(n).Body.HeightScale;
        Assert.True(Height("MiniBoss") > Height("SwordMan"));
        // These are relative limits: a SwordMan scale of 1.0 would require at least 1.5 here.
        Assert.True(Height("BossOrochi") >= 1.5f * Height("SwordMan"));
        // Adding a kind with a new type or a new top colour changes these counts.
        Assert.Equal(12, FighterKinds.All.Select(k => k.Type).Distinct().Count());
        Assert.Equal(12, FighterKinds.All.Select(k => k.Body.Palette.Top).Distinct().Count());
    }
}
