/*
 * Tests the behaviour tree demo in two ways. The first test reads the stored trees, writes them
 * out and reads them again to show that nothing is lost on the way. The second plays the scene and
 * follows the director's state from frame to frame until two catches or a frame limit, while a log
 * listener counts the lines the trees write.
 */
using System.Numerics;
using Content.Demo;
using Content.Tests.Fighters;
using Engine;
using Ombrel.AI.BT;

namespace Content.Tests.Demo;

public class BehaviourTreeDemoTests : FighterTestBase
{
    [Fact]
    public void The_stored_trees_read_and_write_back_to_the_same_trees()
    {
        foreach (string name in BehaviourTreeDemo.TreeNames)
        {
            BehaviorTreeAsset stored = Resources.Load<BehaviorTreeAsset>(BehaviorTreeAsset.AssetFolder + name)!;
            // Works on an instance so that reading does not alter the loaded asset, which the
            // second copy is also made from. MonitorAsset is set before Deserialize.
            BehaviorTreeAsset copy = EngineObject.Instantiate(stored);
            copy.MonitorAsset = stored;
            Assert.True(copy.Deserialize(null), name);
            Assert.NotNull(copy.BT!.Entry);
            string written = copy.Serialize(false);
            var again = EngineObject.Instantiate(stored);
            again.MonitorAsset = stored;
            Assert.True(again.Deserialize(written, null));
            // Compares the second writing with the first, not with the stored text, so the text
            // must be stable after one round. The task types are then compared in order.
            Assert.Equal(written, again.Serialize(false));
            Assert.Equal(copy.BT.Tasks.Select(t => t.GetType()), again.BT!.Tasks.Select(t => t.GetType()));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_guard_sees_the_intruder_runs_him_down_and_the_tree_logs_caught()
    {
        int caughtLines = 0;
        void Count(string text, string stack, LogType type)
        {
            if (type == LogType.Log && text == BehaviourTreeDemo.CaughtText) caughtLines++;
        }
        Debug.LogMessageReceived += Count;
        SceneManager.LoadScene(BehaviourTreeDemo.SceneName);
        Frames(1);
        var director = EngineObject.FindObjectOfType<BehaviourTreeDemoDirector>()!;
        Assert.Equal(2, director.guards.Count);
        Assert.All(director.guards, g => Assert.NotNull(g.Tree?.Entry));
        Assert.NotNull(director.intruder!.Tree?.Entry);
        Vector3 start = director.guards[0].transform.position;

        // -1 means not seen yet. A catch with no chase before it leaves firstChase at -1, which
        // falls outside the range asserted below.
        int chasingFrames = 0, firstChase = -1, firstCatch = -1;
        for (int frame = 0; frame < 60 * 60 && director.Catches < 2; frame++)
        {
            Frames(1);
            bool chasing = director.IsChasing(0) || director.IsChasing(1);
            if (chasing) chasingFrames++;
            if (chasing && firstChase < 0) firstChase = frame;
            if (director.Catches > 0 && firstCatch < 0) firstCatch = frame;
        }
        Assert.True(firstCatch > 0, "no guard caught the intruder in a minute");
        Assert.InRange(firstChase, 0, firstCatch);
        Assert.True(chasingFrames > 20);
        Debug.LogMessageReceived -= Count;
        // Both guards may reach him together: each tree reports its own catch.
        Assert.InRange(caughtLines, director.Catches, 2 * director.Catches);
        Assert.True(Vector3.Distance(start, director.guards[0].transform.position) > 2f, "the guard never left its post");
        Assert.Empty(Errors);
        Console.WriteLine($"first chase {firstChase}, first catch {firstCatch}, catches {director.Catches}");
    }
}
