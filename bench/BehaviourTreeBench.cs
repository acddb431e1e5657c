using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Ombrel.AI.BT;
using Task = Ombrel.AI.BT.Task;

namespace Bench;

/// <summary>
/// Behaviour trees read from stored text: 1,000 agents ticking trees of 20 to 50 tasks (one tick of all of them
/// per call, which should allocate nothing once warm), beside the same leaves run straight without the trees;
/// and reading and writing a 200-task tree, beside parsing its XML alone.
/// </summary>
[MemoryDiagnoser]
public class BehaviourTreeBench
{
    private const int Agents = 1000;

    private readonly List<BehaviorTree> _trees = new();
    private readonly List<Task> _leaves = new();
    private string _bigText = "";
    private BehaviorTreeAsset _reader = null!;
    private BehaviorTreeAsset _written = null!;

    /// <summary>A stored tree of about <paramref name="tasks"/> tasks: a restarting parallel selector over sequences and
    /// selectors of switches, idles, moves and turns towards a marker, distance tests and inverters.</summary>
    public static string TreeText(int tasks, int seed)
    {
        var rng = new System.Random(seed);
        var sb = new StringBuilder();
        int made = 2;
        sb.Append("<BehaviorTree BTParams='{\"restartOnTurnCompleted\":true,\"shareVariableNames\":[]}'><Trunk>");
        sb.Append(Open("EntryTask", 0)).Append(Open("ParallelSelector", 0));
        int branch = 0;
        while (made < tasks)
        {
            string kind = branch % 3 == 0 ? "Sequence" : branch % 3 == 1 ? "Selector" : "ParallelSequence";
            sb.Append(Open(kind, branch++));
            made++;
            int leaves = Math.Min(tasks - made, rng.Next(3, 7));
            for (int i = 0; i < leaves; i++, made++) sb.Append(Leaf(rng.Next(6), i, rng));
            sb.Append("</Task>");
        }
        sb.Append("</Task></Task></Trunk><ApartBranches/></BehaviorTree>");
        return sb.ToString();
    }

    private static string Node(float x) => $"NodeData='{{\"pos\":{{\"x\":{x.ToString(CultureInfo.InvariantCulture)},\"y\":0}}}}'";

    private static string Open(string cls, float x) => $"<Task ClassName=\"Ombrel.AI.BT.{cls}\" {Node(x)}>";

    private static string Leaf(int kind, float x, System.Random rng)
    {
        const string marker = "{\"_dynamic\":false,\"name\":\"0:Marker\"}";
        return kind switch
        {
            0 => $"<Task ClassName=\"Ombrel.AI.BT.Switch\" {Node(x)} TaskParams='{{\"ret\":{(rng.Next(2) == 0 ? "true" : "false")}}}'/>",
            1 => $"<Task ClassName=\"Ombrel.AI.BT.Idle\" {Node(x)} TaskParams='{{}}'/>",
            2 => $"<Task ClassName=\"Ombrel.AI.BT.MoveTowards\" {Node(x)} TaskParams='{{\"speed\":0.5,\"arriveDistance\":0.01,\"target\":{marker}}}'/>",
            3 => $"<Task ClassName=\"Ombrel.AI.BT.RotateTowards\" {Node(x)} TaskParams='{{\"angularSpeed\":1,\"rotationEpsilon\":0.001,\"target\":{marker}}}'/>",
            4 => $"<Task ClassName=\"Ombrel.AI.BT.WithinDistance\" {Node(x)} TaskParams='{{\"magnitude\":3,\"targetObject\":{marker}}}'/>",
            _ => $"<Task ClassName=\"Ombrel.AI.BT.Inverter\" {Node(x)}><Task ClassName=\"Ombrel.AI.BT.Switch\" {Node(0)} TaskParams='{{\"ret\":true}}'/></Task>",
        };
    }

    private static BehaviorTreeAsset Playing(string text)
    {
        var source = DataObject.CreateInstance<BehaviorTreeAsset>();
        source.SerializedXMLText = text;
        BehaviorTreeAsset copy = EngineObject.Instantiate(source);
        copy.MonitorAsset = source;
        return copy;
    }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = false;
        var marker = new GameObject("Marker");
        marker.transform.position = new Vector3(50f, 0f, 50f);
        var rng = new System.Random(1);
        var texts = Enumerable.Range(0, 8).Select(i => TreeText(20 + rng.Next(31), i)).ToArray();
        for (int i = 0; i < Agents; i++)
        {
            var go = new GameObject("Agent" + i);
            go.transform.position = new Vector3(i % 40, 0f, i / 40);
            BehaviorTreeAsset asset = Playing(texts[i % texts.Length]);
            if (!asset.Deserialize(go.transform)) throw new InvalidOperationException("a bench tree did not read");
            asset.BT!.OnAwake();
            _trees.Add(asset.BT);
            foreach (Task t in asset.BT.Tasks)
                if (t is not ParentTask) _leaves.Add(t);
        }
        Runtime.Tick(1f / 60f);
        for (int i = 0; i < 3; i++) TickTrees();

        _bigText = TreeText(200, 99);
        _reader = Playing(_bigText);
        _written = Playing(_bigText);
        if (!_written.Deserialize(null)) throw new InvalidOperationException("the 200-task tree did not read");
    }

    /// <summary>One tick of every agent's tree.</summary>
    [Benchmark(Description = "tick 1,000 trees")]
    public void TickTrees()
    {
        for (int i = 0; i < _trees.Count; i++) _trees[i].OnUpdate();
    }

    /// <summary>The reference: the same leaves ticked straight, without composites, statuses or resets.</summary>
    [Benchmark(Baseline = true, Description = "tick their leaves alone")]
    public void TickLeaves()
    {
        for (int i = 0; i < _leaves.Count; i++) _leaves[i].OnUpdate();
    }

    [Benchmark(Description = "read a 200-task tree")]
    public bool Read200()
    {
        bool ok = _reader.Deserialize(_bigText, null);
        if (_reader.BT is { } bt) EngineObject.DestroyImmediate(bt);
        return ok;
    }

    [Benchmark(Description = "write a 200-task tree")]
    public string Write200() => _written.Serialize(false);

    /// <summary>The reference for reading: the XML alone, parsed into a document.</summary>
    [Benchmark(Description = "parse its XML alone")]
    public object Parse200() => System.Xml.Linq.XDocument.Parse(_bigText);
}
