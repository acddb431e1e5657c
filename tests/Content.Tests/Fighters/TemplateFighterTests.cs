/*
 * Puts each fighter kind through one fixed script of state machine events, with no AI deciding
 * anything. The test sets up the attack table, the floor, the fighter and a foe, then the local
 * Run sends an event and ticks the frames given to it. The events stay in local variables so that
 * their IsFinished flags can be read at the end, together with the fighter's state and position.
 */
using System.Numerics;
using Content.Fighters;
using Engine;

namespace Game.Tests.Fighters;

/// <summary>Every fighter kind, made from its character template, stands, draws, walks, turns, steps and taunts.</summary>
public class TemplateFighterTests : GameTest
{
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        foreach (FighterKind k in FighterKinds.All) data.Add(k.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_fighter_of_every_kind_acts_out_the_movement_events(string kindName)
    {
        // The archer's set reports every question for its idle action as an error, as it is meant to.
        if (kindName == "Archer") ExpectErrors();
        FighterKind kind = FighterKinds.All.First(k => k.Name == kindName);
        var table = new AssetAttackAnim { name = "attacks" };
        var registry = new GameObject("AssetDataMgr");
        // The object stays inactive while the component is added and its table filled in, so the
        // manager becomes active with the attack table already in its assets.
        registry.SetActive(false);
        registry.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.ATTACK_ANIM, assetObj = table });
        registry.SetActive(true);
        Rig.Floor(60f);
        GameObject template;
        using (Runtime.AssetScope()) template = FighterTemplates.Build(kind);
        GameObject go = EngineObject.Instantiate(template);
        Agent1 a = go.GetComponent<Agent1>()!;
        a.Decision!.enabled = false; // the test sends the events itself
        Agent1 foe = Rig.Fighter(new Vector3(3f, 0f, 4f), group: 9, name: "foe");
        a.BlackBoard.desiredTarget = foe;
        Frames(2, 0.05f);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());

        void Run(AnimFSMEvent ev, float seconds)
        {
            a.Send(ev);
            // The cast truncates to whole frames: 2 seconds at 0.05 gives 40 frames. An event that
            // needs longer than its allowance runs on into the next one.
            Frames((int)(seconds / 0.05f), 0.05f);
        }

        AnimFSMEventShowHideSword sword = AnimFSMEventShowHideSword.pool.Get();
        // Asks for the opposite of the current state, so a kind that wakes armed puts its weapon
        // away and the others draw.
        sword.show = !a.BlackBoard.WeaponInHand;
        Run(sword, 2f);
        AnimFSMEventMove move = AnimFSMEventMove.pool.Get();
        move.moveDir = Vector3.right;
        Run(move, 1f);
        AnimFSMEventRotate rotate = AnimFSMEventRotate.pool.Get();
        rotate.target = foe;
        Run(rotate, 0.5f);
        AnimFSMEventGoTo goTo = AnimFSMEventGoTo.pool.Get();
        goTo.finalPosition = new Vector3(-4f, 0f, -3f);
        goTo.motionType = MotionType.RUN;
        Run(goTo, 4f);
        AnimFSMEventCombatMove step = AnimFSMEventCombatMove.pool.Get();
        step.target = foe;
        step.moveType = MoveType.LEFTWARD;
        step.totalMoveDistance = 1f;
        Run(step, 3f);
        AnimFSMEventMoveRotate walkTurn = AnimFSMEventMoveRotate.pool.Get();
        walkTurn.target = foe;
        Run(walkTurn, 1f);
        AnimFSMEventPlayAnim taunt = AnimFSMEventPlayAnim.pool.Get();
        taunt.animName = a.AnimSet!.GetIdleActionAnim(a.BlackBoard.weaponSelected, a.BlackBoard.weaponState) ?? "";
        taunt.lookAtTarget = true;
        Run(taunt, 4f);

        Assert.True(rotate.IsFinished && goTo.IsFinished && step.IsFinished && walkTurn.IsFinished && taunt.IsFinished);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.True(float.IsFinite(a.Position.X) && float.IsFinite(a.Position.Z));
        // The fighter must end near floor height, neither sunk through it nor left in the air.
        Assert.InRange(a.Position.Y, -0.2f, 0.3f);
        // The filter matches this exact spelling in the message, so rewording the logged text
        // would make the tolerated errors fail the test.
        Assert.DoesNotContain(Errors, e => !e.Contains("unssupported"));
    }
}
