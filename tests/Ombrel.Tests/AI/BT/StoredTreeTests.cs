/*
 * Checks how stored trees are written, read and run, including what gets logged when something is
 * wrong. Most tests build a text with the TreeXml helpers and read it into a playing copy with
 * ReadPlaying; others store the text, start an agent on it and advance frames. Tests that count
 * log lines open a LogCapture before the step they watch, and many that provoke errors call
 * ExpectErrors first. Stored assets live in the shared Resources, which is emptied before and
 * after a test.
 */
using System.Numerics;
using Engine;
using Ombrel.AI.BT;
using static Ombrel.Tests.AI.BT.TreeXml;
using Task = Ombrel.AI.BT.Task;
using TaskStatus = Ombrel.AI.BT.TaskStatus;

namespace Ombrel.Tests.AI.BT;

public class StoredTreeTests : EngineTest
{
    private const string Seq = "Ombrel.AI.BT.Sequence";
    private const string LogTask = "Ombrel.AI.BT.Log";

    /// <summary>
    /// Runs before each test, as xUnit builds a new instance for it, so names such as "A" or
    /// "Setter" cannot come from an earlier one.
    /// </summary>
    public StoredTreeTests() => Resources.Clear();

    public override void Dispose()
    {
        Resources.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Builds a tree through the API, writes it, reads the text into a second asset and compares
    /// the two. The last assertion writes the copy again: equal text means that nothing was lost,
    /// reordered or formatted differently on the way.
    /// </summary>
    [Fact]
    public void Writing_and_reading_back_restores_the_tree_its_parameters_and_the_blackboard_keys()
    {
        BehaviorTreeAsset asset = BehaviorTreeAsset.CreateBehaviorTreeAsset();
        BehaviorTree bt = asset.BT!;
        bt.btParams.restartOnTurnCompleted = true;
        // The key has to be there before the write, even with a null value. The writer blanks a
        // dynamic name that it finds in no blackboard, and "target" would then not come back.
        bt.Blackboard.Set("target", null, false);
        var sequence = bt.CreateTask<Sequence>()!;
        sequence.nodeData.pos = new Vector2(10f, 20f);
        bt.Entry!.AddChild(sequence);
        var log = bt.CreateTask<Ombrel.AI.BT.Log>()!;
        // Quotes, angle brackets, an ampersand and non-ASCII letters must survive both the JSON
        // payload and the XML attribute around it.
        log.taskParams.text = "hello <\"world\"> & 你好";
        log.taskParams.logError = true;
        log.nodeData.pos = new Vector2(-3.5f, 1f);
        sequence.AddChild(log);
        var move = bt.CreateTask<MoveTowards>()!;
        move.taskParams.speed = 3.25f;
        move.taskParams.target = SharedGameObject.Dynamic("target");
        move.nodeData.pos = new Vector2(4f, 0f);
        sequence.AddChild(move);
        var loose = bt.CreateTask<Inverter>()!; // not linked: goes into "ApartBranches"
        loose.AddChild(bt.CreateTask<Idle>());

        string xml = asset.Serialize(true);
        Assert.Equal(xml, asset.SerializedXMLText);
        Assert.StartsWith("<BehaviorTree BTParams=", xml);
        Assert.Equal(["target"], bt.btParams.shareVariableNames);

        var (copy, ok) = ReadPlaying(xml);
        Assert.True(ok);
        BehaviorTree read = copy.BT!;
        Assert.True(read.btParams.restartOnTurnCompleted);
        Assert.Equal(["target"], read.btParams.shareVariableNames);
        var rs = Assert.IsType<Sequence>(Assert.Single(read.Entry!.Children));
        Assert.Equal(new Vector2(10f, 20f), rs.nodeData.pos);
        // The log sits at x -3.5 and the move at x 4, so the log is the first child.
        var rl = Assert.IsType<Ombrel.AI.BT.Log>(rs.Children[0]);
        Assert.Equal(("hello <\"world\"> & 你好", true, new Vector2(-3.5f, 1f)), (rl.taskParams.text, rl.taskParams.logError, rl.nodeData.pos));
        var rm = Assert.IsType<MoveTowards>(rs.Children[1]);
        Assert.Equal(3.25f, rm.taskParams.speed);
        Assert.True(rm.taskParams.target!.IsDynamic());
        Assert.Equal("target", rm.taskParams.target.Name);
        Assert.True(read.Blackboard.Contains("target"));
        // The six are the entry, sequence, log, move, inverter and idle. The two without a parent
        // are the entry and the loose inverter.
        Assert.Equal(6, read.Tasks.Count);
        Assert.Equal(2, read.Tasks.Count(t => t.Parent is null));
        Assert.Equal(xml, copy.Serialize(false)); // the same text again
    }

    /// <summary>
    /// The check is on the live task, not on the text: writing changes the tree it writes.
    /// </summary>
    [Fact]
    public void The_writer_blanks_dynamic_names_found_in_no_blackboard()
    {
        BehaviorTreeAsset asset = BehaviorTreeAsset.CreateBehaviorTreeAsset();
        var move = asset.BT!.CreateTask<MoveTowards>()!;
        move.taskParams.target = SharedGameObject.Dynamic("nowhere");
        asset.BT.Entry!.AddChild(move);
        asset.Serialize(true);
        Assert.Equal("", move.taskParams.target.Name);
    }

    /// <summary>
    /// Each text equals the x of its task, so the list of texts shows directly that position, not
    /// the order in the file, decides the order of the children.
    /// </summary>
    [Fact]
    public void Children_stored_at_x_5_1_3_read_back_in_the_order_1_3_5()
    {
        string xml = Document(Entry(Task(Seq, 0f, null,
            Task(LogTask, 5f, "{\"text\":\"5\"}"), Task(LogTask, 1f, "{\"text\":\"1\"}"), Task(LogTask, 3f, "{\"text\":\"3\"}"))));
        var (copy, ok) = ReadPlaying(xml);
        Assert.True(ok);
        var sequence = (Sequence)copy.BT!.Entry!.Children[0];
        Assert.Equal(["1", "3", "5"], sequence.Children.Select(c => ((Ombrel.AI.BT.Log)c).taskParams.text));
    }

    /// <summary>
    /// The inverter takes the idle, which comes first both in the text and by x. The refused log is
    /// still created and stays in Tasks without a parent, the read still answers true, and the next
    /// write puts the log among the apart branches.
    /// </summary>
    [Fact]
    public void A_second_child_of_a_decorator_is_refused_and_written_into_the_apart_branches()
    {
        string xml = Document(Entry(Task("Ombrel.AI.BT.Inverter", 0f, null, Task("Ombrel.AI.BT.Idle", 0f, "{}"), Task(LogTask, 1f, "{\"text\":\"second\"}"))));
        var (copy, ok) = ReadPlaying(xml);
        Assert.True(ok);
        BehaviorTree bt = copy.BT!;
        var inverter = (Inverter)bt.Entry!.Children[0];
        Assert.IsType<Idle>(Assert.Single(inverter.Children));
        Task refused = Assert.Single(bt.Tasks, t => t is Ombrel.AI.BT.Log);
        Assert.Null(refused.Parent);
        string again = copy.Serialize(false);
        Assert.Contains("<ApartBranches><Task ClassName=\"Ombrel.AI.BT.Log\"", again);
    }

    /// <summary>
    /// The first text is JSON that breaks off; the second is valid JSON but an array where an
    /// object of parameters is needed. Either one fails the whole read, not just the one task.
    /// </summary>
    [Theory]
    [InlineData("{\"text\": ")]
    [InlineData("[1,2]")]
    public void A_task_parameter_text_that_is_not_its_json_fails_the_read(string taskParams)
    {
        ExpectErrors();
        var (_, ok) = ReadPlaying(Document(Entry(Task(LogTask, 0f, taskParams))));
        Assert.False(ok);
    }

    /// <summary>
    /// The reader answers false here without logging an error. An agent given such a text does log
    /// one, as a later test shows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml")]
    [InlineData("<BehaviorTree><Trunk>")]
    public void Text_that_is_not_well_formed_fails_silently(string xml)
    {
        using var log = new LogCapture();
        var (_, ok) = ReadPlaying(xml);
        Assert.False(ok);
        Assert.DoesNotContain(log.Lines, l => l.type == LogType.Error);
    }

    /// <summary>
    /// The entry has no NodeData, the log has no TaskParams, and an unknown element stands beside
    /// the log. Each costs one log line, yet the read answers true and the log is still linked
    /// below the entry.
    /// </summary>
    [Fact]
    public void Missing_parameters_and_positions_are_logged_and_the_created_ones_kept()
    {
        ExpectErrors();
        using var log = new LogCapture();
        const string xml = "<BehaviorTree BTParams=\"{}\"><Trunk><Task ClassName=\"Ombrel.AI.BT.EntryTask\"><Task ClassName=\"Ombrel.AI.BT.Log\" NodeData=\"{}\"/><Wrong/></Task></Trunk><ApartBranches/></BehaviorTree>";
        var (copy, ok) = ReadPlaying(xml);
        Assert.True(ok);
        Assert.Equal(1, log.Count("invalid NodeData."));
        Assert.Equal(1, log.Count("invalid TaskParams."));
        Assert.Equal(1, log.Count("wrong data format"));
        Assert.IsType<Ombrel.AI.BT.Log>(Assert.Single(copy.BT!.Entry!.Children));
    }

    /// <summary>
    /// A class that cannot be found leaves the tree without an entry, but the read still counts as
    /// done, so the agent does get a tree. The log below the unknown class never runs.
    /// </summary>
    [Fact]
    public void An_unknown_trunk_class_reads_true_without_a_root_and_the_agent_then_runs_nothing()
    {
        ExpectErrors();
        using var log = new LogCapture();
        BehaviorTreeAsset stored = Store("NoRoot", Document(Task("Game.NoSuchTask", 0f, null, Task(LogTask, 0f, "{\"text\":\"never\"}"))));
        BehaviorTreeAgent agent = Agent("runner", stored);
        Frames(3);
        Assert.NotNull(agent.Tree);
        Assert.Null(agent.Tree!.Entry);
        Assert.Equal(1, log.Count("fail to get the type for 'Game.NoSuchTask'"));
        Assert.Equal(1, log.Count("fail to create task instance for 'Game.NoSuchTask'."));
        Assert.Equal(0, log.Count("never"));
        // Three frames pass but the total stays at three errors, so the complaint about the
        // missing root is not repeated in each frame.
        Assert.Equal(3, log.Lines.Count(l => l.type == LogType.Error)); // the two above and the rootless tree, once
    }

    /// <summary>
    /// Unlike the tree with an unknown root class, a text that does not read leaves the agent with
    /// no tree at all. The error comes from the agent's side, as the reader is silent about
    /// malformed text.
    /// </summary>
    [Fact]
    public void An_agent_whose_text_does_not_read_logs_and_runs_nothing()
    {
        ExpectErrors();
        using var log = new LogCapture();
        BehaviorTreeAgent agent = Agent("runner", Store("Broken", "<BehaviorTree"));
        Frames(2);
        Assert.Null(agent.Tree);
        Assert.Equal(1, log.Count("deserialization failure."));
    }

    /// <summary>
    /// The log task finishes in its first tick, so restart is needed for a new turn in each frame
    /// and three lines in three frames. The stored asset is only the source: its BT stays null
    /// while the copy holds the running tree and points back through MonitorAsset.
    /// </summary>
    [Fact]
    public void An_agent_runs_its_own_copy_and_ticks_it_once_a_frame()
    {
        using var log = new LogCapture();
        BehaviorTreeAsset stored = Store("Hello", Document(Entry(Task(LogTask, 0f, "{\"text\":\"tick\"}")), restart: true));
        BehaviorTreeAgent agent = Agent("runner", stored);
        Frames(3);
        Assert.Equal(3, log.Count("tick"));
        Assert.NotSame(stored, agent.BTAsset);
        Assert.Same(stored, agent.BTAsset!.MonitorAsset);
        Assert.Same(agent.transform, agent.Tree!.Transform);
        Assert.Null(stored.BT);
    }

    /// <summary>
    /// An empty name counts as no reference: the read succeeds, and only the tick answers FAILURE,
    /// without an error.
    /// </summary>
    [Fact]
    public void An_empty_reference_fails_silently()
    {
        using var log = new LogCapture();
        var (copy, ok) = ReadPlaying(Document(Entry(Task("Ombrel.AI.BT.BehaviorTreeReference", 0f, "{\"externalBTAssetName\":\"\"}"))));
        Assert.True(ok);
        copy.BT!.OnAwake();
        Assert.Equal(TaskStatus.FAILURE, copy.BT.Entry!.OnUpdate());
        Assert.DoesNotContain(log.Lines, l => l.type == LogType.Error);
    }

    [Fact]
    public void A_missing_referenced_asset_is_logged_and_the_reference_fails()
    {
        ExpectErrors();
        using var log = new LogCapture();
        var (copy, ok) = ReadPlaying(Document(Entry(Task("Ombrel.AI.BT.BehaviorTreeReference", 0f, "{\"externalBTAssetName\":\"Trees/Gone.xml\"}"))));
        Assert.True(ok);
        // Counted before any tick, so the asset is looked up while the tree is being read, not
        // when the reference first runs.
        Assert.Equal(1, log.Count("fail to find the asset file 'Trees/Gone.xml'"));
        Assert.Equal(TaskStatus.FAILURE, copy.BT!.Entry!.OnUpdate());
    }

    [Fact]
    public void Two_references_to_one_file_run_two_trees_with_two_blackboards()
    {
        // The SetTarget task in the stored tree is given this object's name, so it has to exist
        // before the tree ticks.
        GameObject marker = new("Marker");
        Store("Setter", Document(Entry(Task("Ombrel.Tests.AI.BT.SetTarget", 0f,
            "{\"objectName\":\"Marker\",\"target\":{\"_dynamic\":true,\"name\":\"found\"}}"))));
        // This path and the bare "Setter" below lead to the same stored asset: folder and
        // extension do not matter for the lookup.
        string reference = Task("Ombrel.AI.BT.BehaviorTreeReference", 0f, "{\"externalBTAssetName\":\"Some/Dir/Setter.xml\"}");
        string reference2 = Task("Ombrel.AI.BT.BehaviorTreeReference", 1f, "{\"externalBTAssetName\":\"Setter\"}");
        var (copy, ok) = ReadPlaying(Document(Entry(Task(Seq, 0f, null, reference, reference2))));
        Assert.True(ok);
        BehaviorTree bt = copy.BT!;
        bt.OnAwake();
        var refs = bt.Tasks.OfType<BehaviorTreeReference>().ToArray();
        Assert.Equal(2, refs.Length);
        Assert.NotSame(refs[0].externalBTAsset, refs[1].externalBTAsset);
        // Only the first runs: its tree stores the marker in its own blackboard.
        refs[1].taskParams.externalBTAssetName = "";
        // Ticks the reference directly, since ticking the outer tree would let the sequence go on
        // to the second one.
        Assert.Equal(TaskStatus.SUCCESS, refs[0].OnUpdate());
        // Three blackboards are involved. The first loaded tree holds the marker, the second gives
        // null for the same key, and the outer tree does not know the key.
        Assert.Same(marker, refs[0].LoadedTree!.Blackboard.Get("found"));
        Assert.Null(refs[1].LoadedTree!.Blackboard.Get("found"));
        Assert.False(bt.Blackboard.Contains("found"));
    }

    /// <summary>
    /// The idle keeps running, so the reference is still busy when the switch beside it succeeds
    /// and the parallel selector ends its turn. The end must pass through the reference into the
    /// loaded tree, or the idle would stay running there.
    /// </summary>
    [Fact]
    public void A_force_ended_reference_ends_the_running_tasks_of_its_tree()
    {
        Store("Waiting", Document(Entry(Task("Ombrel.AI.BT.Idle", 0f, "{}"))));
        string xml = Document(Entry(Task("Ombrel.AI.BT.ParallelSelector", 0f, null,
            Task("Ombrel.AI.BT.BehaviorTreeReference", 0f, "{\"externalBTAssetName\":\"Waiting\"}"),
            Task("Ombrel.AI.BT.Switch", 1f, "{\"ret\":true}"))));
        var (copy, ok) = ReadPlaying(xml);
        Assert.True(ok);
        BehaviorTree bt = copy.BT!;
        bt.OnAwake();
        var reference = bt.Tasks.OfType<BehaviorTreeReference>().Single();
        Idle idle = reference.LoadedTree!.Tasks.OfType<Idle>().Single();
        bt.OnUpdate(); // the reference runs its idle, the switch succeeds: the reference is force-ended
        Assert.Equal(TaskStatus.FAILURE, reference.Status);
        Assert.Equal(TaskStatus.FAILURE, idle.Status);
        Assert.True(idle.TurnOver);
    }

    /// <summary>
    /// The agent reads A, A loads B, and B's reference back to A is refused with one error and left
    /// without a tree. In the first frame that reference fails, so B fails, so A's reference fails,
    /// and the turn ends.
    /// </summary>
    [Fact]
    public void References_in_a_cycle_are_not_read_again_and_fail()
    {
        ExpectErrors();
        using var log = new LogCapture();
        string Ref(string to) => Task("Ombrel.AI.BT.BehaviorTreeReference", 0f, $"{{\"externalBTAssetName\":\"{to}\"}}");
        Store("A", Document(Entry(Ref("B"))));
        Store("B", Document(Entry(Ref("A"))));
        BehaviorTreeAgent agent = Agent("runner", Resources.Load<BehaviorTreeAsset>("BTAssets/A")!);
        Frames(1);
        Assert.Equal(1, log.Count("externalBTAsset A deserialization failure"));
        BehaviorTree b = agent.Tree!.Tasks.OfType<BehaviorTreeReference>().Single().LoadedTree!;
        Assert.Null(b.Tasks.OfType<BehaviorTreeReference>().Single().LoadedTree);
        Assert.True(agent.Tree.IsUnactive); // the chain answered FAILURE and the turn is over
    }

    /// <summary>
    /// T0 to T15 make sixteen trees, counting the agent's own, so T16 is the first one refused.
    /// Twenty are stored so that the chain ends at the limit and not at a missing asset. No frame
    /// is run, as the chain is loaded when the agent is set up.
    /// </summary>
    [Fact]
    public void A_chain_of_references_stops_at_sixteen_trees()
    {
        ExpectErrors();
        using var log = new LogCapture();
        for (int i = 0; i < 20; i++)
            Store("T" + i, Document(Entry(Task("Ombrel.AI.BT.BehaviorTreeReference", 0f, $"{{\"externalBTAssetName\":\"T{i + 1}\"}}"))));
        Agent("runner", Resources.Load<BehaviorTreeAsset>("BTAssets/T0")!);
        Assert.Equal(1, log.Count("externalBTAsset T16 deserialization failure"));
    }

    [Fact]
    public void Refused_texts_answer_false_with_an_error()
    {
        ExpectErrors();
        // Aggregate wraps from the inside out: the first round makes the innermost inverter and
        // each later one puts another around it. With the entry that gives 301 nested tasks.
        string deep = Entry(Enumerable.Range(0, 300).Aggregate("", (inner, _) => Task("Ombrel.AI.BT.Inverter", 0f, null, inner)));
        string[] texts =
        [
            "<!DOCTYPE BehaviorTree [<!ENTITY e \"x\">]>" + Document(Entry()),
            Document(Entry(Task(LogTask, 0f, "{\"text\":\"" + new string('a', BehaviorTreeAsset.MaxTextLength) + "\"}"))),
            Document(deep),
        ];
        foreach (string xml in texts)
        {
            // A new capture for each text, so an error logged for one cannot satisfy the check for
            // the next.
            using var log = new LogCapture();
            var (_, ok) = ReadPlaying(xml);
            Assert.False(ok);
            Assert.Contains(log.Lines, l => l.type == LogType.Error);
        }
    }

    /// <summary>
    /// The entry, one inverter and the 254 inside it make 256, which still has to be accepted.
    /// </summary>
    [Fact]
    public void Two_hundred_fifty_six_nested_tasks_still_read()
    {
        string nested = Enumerable.Range(0, 254).Aggregate("", (inner, _) => Task("Ombrel.AI.BT.Inverter", 0f, null, inner));
        var (_, ok) = ReadPlaying(Document(Entry(Task("Ombrel.AI.BT.Inverter", 0f, null, nested))));
        Assert.True(ok);
    }

    /// <summary>
    /// The capture opens before the read because both assets log OnEnable during it. OnDisable and
    /// OnDestroy come once, from the destroyed copy alone, while the source lives on. The tree and
    /// its tasks go with the copy, whose own flags can still be read afterwards.
    /// </summary>
    [Fact]
    public void The_asset_reports_its_life_and_destroys_its_tree_with_itself()
    {
        using var log = new LogCapture();
        var (copy, ok) = ReadPlaying(Document(Entry()));
        Assert.True(ok);
        BehaviorTree bt = copy.BT!;
        Task entry = bt.Entry!;
        EngineObject.DestroyImmediate(copy);
        Assert.False(bt.IsAlive());
        Assert.False(entry.IsAlive());
        Assert.Equal(2, log.Count("OnEnable")); // the source and its copy
        Assert.Equal(1, log.Count("OnDisable"));
        Assert.Equal(1, log.Count("OnDestroy"));
        Assert.True(copy.Playing);
        Assert.False(copy.Dirty);
    }
}
