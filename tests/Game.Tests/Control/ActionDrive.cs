using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;
using static Game.Tests.Control.DecisionRig;

namespace Game.Tests.Control;

/// <summary>
/// Base of the tests that run one action by hand against a fighter's real states: the fighter's own decision is
/// switched off; the test enters the action, runs frames (the machine updates) and ticks the action as the planner
/// would (abort test, update, finish test).
/// </summary>
public abstract class ActionDrive : GameTest
{
    protected Agent1 Me = null!;
    protected Agent1 Enemy = null!;

    /// <summary>The fighter (armed, at the origin, facing +z) with <paramref name="actions"/>, and an enemy
    /// <paramref name="distance"/> ahead facing it, set as its target.</summary>
    protected void Scene(float distance, GOAPActionType1[] actions, Action<BlackBoard1>? me = null, float floor = 60f,
        AgentType kind = AgentType.SWORD_MAN, IEnumerable<AnimFSMStateType>? states = null, Action<BlackBoard1>? enemy = null)
    {
        Stage(floor);
        Me = Fighter(Vector3.Zero, 1, actions: actions, kind: kind, states: states, tune: bb =>
        {
            bb.weaponStateOnAwake = WeaponState.IN_HAND;
            me?.Invoke(bb);
        });
        Me.Brain().enabled = false;
        _ = Me.Brain().Planner;
        Enemy = Dummy(new Vector3(0f, 0f, distance), 2, forward: -Vector3.forward, tune: enemy);
        Enemy.Brain().enabled = false;
        Me.BlackBoard.desiredTarget = Enemy;
        Frames(1);
    }

    protected WorldState WS => Me.Brain().WorldState;

    protected static bool Tick(GOAPAction action, WorldState ws) => ActionTicks.Tick(action, ws);

    protected (int frames, bool finished) RunUntilDone(GOAPAction action, int max = 600, float dt = 1f / 60f)
        => ActionTicks.Run(action, WS, max, dt);

    protected static void Between(float lo, float hi, float value) => Assert.InRange(value, lo - 1e-4f, hi + 1e-4f);
}
