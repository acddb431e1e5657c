/*
 * Checks that two fighters, once warmed up, move and turn on pooled events without allocating on
 * the managed heap. Cycle sends each fighter a combat move, then a rotation, running frames
 * between and releasing each event afterwards; it runs three times to warm up and once between two
 * readings of the thread's allocation counter.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fighters;

public class AllocationTests : GameTest
{
    [Fact]
    public void Fighters_taking_pooled_events_and_moving_allocate_nothing_once_warm()
    {
        Rig.Floor(80f);
        Agent1 a = Rig.Fighter(new Vector3(-3f, 0f, 0f), name: "a");
        Agent1 b = Rig.Fighter(new Vector3(3f, 0f, 0f), group: 2, name: "b");
        a.BlackBoard.desiredTarget = b;
        b.BlackBoard.desiredTarget = a;

        Agent1[] both = [a, b];
        void Cycle()
        {
            foreach (Agent1 f in both)
            {
                AnimFSMEventCombatMove step = AnimFSMEventCombatMove.pool.Get();
                step.target = f.BlackBoard.desiredTarget;
                step.moveType = MoveType.LEFTWARD;
                step.totalMoveDistance = 0.3f;
                f.Send(step);
                Frames(20, 0.05f);
                step.Release();
                AnimFSMEventRotate turn = AnimFSMEventRotate.pool.Get();
                turn.target = f.BlackBoard.desiredTarget;
                f.Send(turn);
                Frames(10, 0.05f);
                turn.Release();
            }
        }

        for (int i = 0; i < 3; i++) Cycle(); // warm: pools, clip states, physics caches
        foreach (Agent1 f in both) f.Proxy().Played.Capacity = 4096; // the test's own record of played clips
        // The counter covers only the current thread. The failure text is built after the
        // difference is taken, so its own string is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated");
    }
}
