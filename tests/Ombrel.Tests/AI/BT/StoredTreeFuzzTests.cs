/*
 * Feeds damaged copies of stored tree texts to the reader and checks that it always answers. The
 * single test stores a few helper trees, proves that the unharmed seeds read, then hands the work
 * to a thread that loops over Mutate, Deserialize, two ticks and now and then a write. Counters
 * and the first escaped exception are locals shared with that thread, and the test looks at them
 * only after the thread has ended. Mutate damages a seed in one to three rounds, mostly through
 * Replace and ReplaceClassName, which swap one randomly picked match.
 */
using System.Text;
using Engine;
using Ombrel.AI.BT;
using static Ombrel.Tests.AI.BT.TreeXml;

namespace Ombrel.Tests.AI.BT;

/// <summary>
/// Seeded mutants of valid stored trees through the reader the agents use: every read must answer true or false,
/// nothing may escape or hang, and no class but a task class may be built.
/// </summary>
public class StoredTreeFuzzTests : EngineTest
{
    /// <summary>
    /// Also sets the bounds of the final range check, so changing it moves them along. The whole
    /// run must still fit in the 120 seconds that the test waits.
    /// </summary>
    private const int Mutants = 100_000;

    /// <summary>
    /// Names put in place of a task class by case 4 of Mutate. They mix types that are not tasks,
    /// base or generic types, names with and without an assembly part, a bare class name and an
    /// empty one. ProbeNotATask is the one whose count the test checks afterwards.
    /// </summary>
    private static readonly string[] ForeignClasses =
    [
        "Ombrel.Tests.AI.BT.ProbeNotATask", "System.IO.FileInfo", "System.Diagnostics.Process, System.Diagnostics.Process",
        "Ombrel.AI.BT.Blackboard", "Ombrel.AI.BT.Task", "Ombrel.AI.BT.Decorator", "Ombrel.AI.BT.Action`1",
        "Engine.GameObject", "Ombrel.AI.BT.BehaviorTreeAsset", "Ombrel.Tests.AI.BT.ProbeNotATask, Ombrel.Tests", "",
        "Selector", "Ombrel.AI.BT.SharedGameObject",
    ];

    /// <summary>
    /// Texts put in front of a seed by case 3 of Mutate. In the first one the entities multiply: a
    /// is 10 characters, b is ten times a and c ten times b, so a single "&amp;c;" would expand to
    /// 1,000 characters.
    /// </summary>
    private static readonly string[] Prologues =
    [
        "<!DOCTYPE BehaviorTree [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]>",
        "<!DOCTYPE BehaviorTree SYSTEM \"file:///etc/passwd\">",
        "<!DOCTYPE BehaviorTree PUBLIC \"-//x//y\" \"http://127.0.0.1:9/none.dtd\">",
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>",
        "<?xml-stylesheet href=\"file:///etc/passwd\"?>",
        "<!-- comment -->",
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for a test, so this empties the stored assets before
    /// the test stores its own.
    /// </summary>
    public StoredTreeFuzzTests() => Resources.Clear();

    public override void Dispose()
    {
        Resources.Clear();
        // The global blackboard is static and outlives the test. The first seed uses the name
        // "global:intruder", so keys left by these trees are removed here before other tests can
        // see them.
        foreach (string key in BehaviorTree.globalBlackboard.Keys) BehaviorTree.globalBlackboard.Remove(key);
        base.Dispose();
    }

    /// <summary>
    /// The doubled braces are the escape for literal ones in an interpolated string: Ref("Sub")
    /// carries the payload {"externalBTAssetName":"Sub"}.
    /// </summary>
    private static string Ref(string name, float x = 0f) => Task("Ombrel.AI.BT.BehaviorTreeReference", x, $"{{\"externalBTAssetName\":\"{name}\"}}");

    /// <summary>
    /// Mutate finds its targets by literal text, so these strings are tied to it. All three seeds
    /// hold "Sub" and a Log task, but only the first holds "caught" and "0:Waypoints/W1". Renaming
    /// one of them here raises no error; the matching mutation would just stop changing anything.
    /// </summary>
    private static List<string> Seeds() =>
    [
        Document(Entry(Task("Ombrel.AI.BT.Sequence", 0f, null,
            Task("Ombrel.AI.BT.ParallelSelector", 0f, null,
                Task("Ombrel.AI.BT.Switch", 0f, "{\"ret\":false}"),
                Ref("Sub", 1f)),
            Task("Ombrel.AI.BT.MoveTowards", 1f, "{\"speed\":4,\"target\":{\"_dynamic\":true,\"name\":\"global:intruder\"}}"),
            Task("Ombrel.AI.BT.Log", 2f, "{\"text\":\"caught\",\"logError\":false}"),
            Task("Ombrel.AI.BT.RotateTowards", 3f, "{\"target\":{\"_dynamic\":false,\"name\":\"0:Waypoints/W1\"}}"))), restart: true),
        Document(
            Entry(Task("Ombrel.AI.BT.IfElse", 0f, null,
                Task("Ombrel.AI.BT.Switch", 0f, "{\"ret\":true}"),
                Task("Ombrel.AI.BT.Repeater", 1f, null, Task("Ombrel.AI.BT.Idle", 0f, "{}")),
                Task("Ombrel.AI.BT.While", 2f, null,
                    Task("Ombrel.AI.BT.Switch", 0f, "{\"ret\":true}"),
                    Task("Ombrel.AI.BT.Log", 1f, "{\"text\":\"loop\"}")))),
            Task("Ombrel.AI.BT.RandomSelector", 5f, null, Ref("Sub"), Task("Ombrel.AI.BT.Inverter", 1f, null, Task("Ombrel.AI.BT.Idle", 0f, "{}")))),
        Document(Entry(Task("Ombrel.AI.BT.PrioritySelector", 0f, null,
            Task("Ombrel.AI.BT.UntilSuccess", 0f, null, Ref("Sub")),
            Task("Ombrel.AI.BT.ParallelSequence", 1f, null, Task("Ombrel.AI.BT.ReturnSuccess", 0f), Task("Ombrel.AI.BT.Log", 1f, "{\"text\":\"x\",\"logError\":true}")))), restart: true),
    ];

    [Fact]
    public void Mutated_trees_always_answer_and_never_build_a_foreign_class()
    {
        ExpectErrors();
        // Gives the path in the first seed's "0:Waypoints/W1" a real object to match: W1 as a
        // child of Waypoints.
        var parent = new GameObject("Waypoints");
        new GameObject("W1").transform.SetParent(parent.transform);
        var runner = new GameObject("Runner");
        Store("Sub", Document(Entry(Task("Ombrel.AI.BT.Log", 0f, "{\"text\":\"sub\"}"))));
        // CycleA refers to CycleB, whose selector refers back to CycleA. No seed names either of
        // them; they come into play when case 6 swaps one in for "Sub".
        Store("CycleA", Document(Entry(Ref("CycleB"))));
        Store("CycleB", Document(Entry(Task("Ombrel.AI.BT.Selector", 0f, null, Ref("CycleA"), Ref("Sub", 1f)))));
        List<string> seeds = Seeds();
        // A seed that does not read unharmed would make its mutants worthless, so this stops the
        // test before the long run.
        foreach (string seed in seeds) Assert.True(ReadPlaying(seed, runner.transform).ok);

        // The counter is static, so it is set to zero just before the mutants and tells only of
        // what they caused.
        ProbeNotATask.Built = 0;
        int readTrue = 0, readFalse = 0;
        Exception? escaped = null;
        string? culprit = null;
        // A thread of its own: a generous stack, and a deadlock or endless loop shows up as a timeout here.
        var worker = new Thread(() =>
        {
            // The fixed seed yields the same mutants on each run, so a failure can be repeated.
            // Adding, removing or reordering a draw in Mutate or its helpers changes the mutants
            // that follow.
            var rng = new System.Random(20261227);
            var source = DataObject.CreateInstance<BehaviorTreeAsset>();
            BehaviorTreeAsset playing = EngineObject.Instantiate(source);
            playing.MonitorAsset = source;
            // Built once and sliced by case 5. The longest slice asked for there is MaxTextLength
            // + 63 characters, so the 64 extra keep the slicing in range.
            string filler = new('x', BehaviorTreeAsset.MaxTextLength + 64);
            for (int i = 0; i < Mutants && escaped is null; i++)
            {
                string xml = Mutate(seeds[rng.Next(seeds.Count)], rng, filler);
                // An exception that leaves a thread unhandled ends the whole process. It is
                // therefore kept in escaped, which also stops the loop, and reported by the test's
                // own thread.
                try
                {
                    // One run-time copy reads every mutant, as an agent's copy would read its text.
                    bool ok = playing.Deserialize(xml, runner.transform);
                    BehaviorTree? bt = playing.BT;
                    if (ok)
                    {
                        readTrue++;
                        bt!.OnAwake();
                        // The second tick meets what the first one left behind, such as tasks
                        // still running or a turn that has ended.
                        bt.OnUpdate();
                        bt.OnUpdate();
                        // True for i = 0, 8, 16 and so on, so about one in eight of the trees that
                        // read is written out too.
                        if ((i & 7) == 0) playing.Serialize(false);
                    }
                    else readFalse++;
                    // The asset is reused for the next mutant, so the tree of this round is
                    // destroyed here, whichever answer the read gave.
                    if (bt.IsAlive()) EngineObject.DestroyImmediate(bt);
                }
                catch (Exception e)
                {
                    escaped = e;
                    // Mutants of case 5 can come close to MaxTextLength, so the failure message
                    // shows at most 2,000 characters.
                    culprit = xml.Length > 2000 ? xml[..2000] : xml;
                }
            }
        }, 64 << 20);
        // The mutants log by the thousand; their stacks would cost far more than the reads.
        Debug.CaptureStackTraces = false;
        worker.Start();
        bool finished = worker.Join(TimeSpan.FromSeconds(120));
        // Put back before the first assertion, so that a failure below cannot leave stack traces
        // off for later tests.
        Debug.CaptureStackTraces = true;
        // Has to come first: if the wait ran out, the worker could still be changing the counters
        // read below.
        Assert.True(finished, "the fuzzing run did not finish in time");
        Assert.True(escaped is null, $"{escaped}\n{culprit}");
        Assert.Equal(Mutants, readTrue + readFalse);
        Assert.Equal(0, ProbeNotATask.Built);
        // With 100,000 mutants the true answers must lie between 10,000 and 90,000, so each answer
        // makes up at least a tenth.
        Assert.InRange(readTrue, Mutants / 10, Mutants - Mutants / 10); // the mutants reach both answers
    }

    /// <summary>
    /// Rounds build on each other, so a later one may meet text that is already cut, emptied or
    /// stripped of its target. The cases therefore check the length or do nothing when there is no
    /// match.
    /// </summary>
    private static string Mutate(string seed, System.Random rng, string filler)
    {
        var sb = new StringBuilder(seed);
        int rounds = 1 + rng.Next(3);
        for (int r = 0; r < rounds; r++)
        {
            switch (rng.Next(12))
            {
                case 0: // flip, drop or insert characters
                    for (int k = rng.Next(1, 6); k > 0 && sb.Length > 0; k--)
                    {
                        int at = rng.Next(sb.Length);
                        switch (rng.Next(3))
                        {
                            case 0: sb[at] = "<>\"&;/={}[]:,x0 \u0000\uFFFF"[rng.Next(18)]; break;
                            case 1: sb.Remove(at, 1); break;
                            default: sb.Insert(at, "<>\"&'{}[]"[rng.Next(9)]); break;
                        }
                    }
                    break;
                case 1: // cut the text short
                    if (sb.Length > 1) sb.Length = rng.Next(sb.Length);
                    break;
                case 2: // deep nesting of decorators or of composites
                {
                    // Mostly modest; one in 32 around the nesting cap.
                    int depth = rng.Next(32) == 0 ? rng.Next(240, 280) : rng.Next(2, 12);
                    string open = rng.Next(2) == 0 ? "<Task ClassName=\"Ombrel.AI.BT.Inverter\" NodeData=\"{}\">" : "<Task ClassName=\"Ombrel.AI.BT.Sequence\">";
                    string inner = new StringBuilder().Insert(0, open, depth).Append(new StringBuilder().Insert(0, "</Task>", depth)).ToString();
                    Replace(sb, "<Task ClassName=\"Ombrel.AI.BT.Log\"", inner + "<Task ClassName=\"Ombrel.AI.BT.Log\"", rng);
                    break;
                }
                case 3: // a prologue: document types, entities, outside references
                    sb.Insert(0, Prologues[rng.Next(Prologues.Length)]);
                    if (rng.Next(2) == 0) Replace(sb, "caught", "&c;", rng);
                    break;
                case 4: // a class that is not a task
                    ReplaceClassName(sb, ForeignClasses[rng.Next(ForeignClasses.Length)], rng);
                    break;
                case 5: // a huge attribute, around the size cap
                    if (rng.Next(40) == 0)
                    {
                        // The length aimed at is that of the whole text. With 1,000 characters in
                        // sb and a length of MaxTextLength + 10, the filler is MaxTextLength - 990
                        // long and, less the six letters of "caught", the text ends at
                        // MaxTextLength + 4. Math.Max covers a text that an earlier round already
                        // made longer than the aim.
                        int length = rng.Next(BehaviorTreeAsset.MaxTextLength - 4096, BehaviorTreeAsset.MaxTextLength + 64);
                        Replace(sb, "caught", filler[..Math.Max(0, length - sb.Length)], rng);
                    }
                    else Replace(sb, "caught", filler[..rng.Next(1, 4096)], rng);
                    break;
                case 6: // references to trees in a cycle, to missing trees, to odd names
                    Replace(sb, "Sub", new[] { "CycleA", "CycleB", "Missing", "../../CycleA.xml", "C:\\x\\CycleB.asset", "" }[rng.Next(6)], rng);
                    break;
                case 7: // broken or deep JSON payloads
                    Replace(sb, "{\"ret\"", new[] { "{{\"ret\"", "[", "{\"ret\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]],\"ret\"", "null,\"ret\"", "{\"ret\":\"yes\",\"ret\"" }[rng.Next(4)], rng);
                    break;
                case 8: // shared-variable names with odd prefixes
                    Replace(sb, "0:Waypoints/W1", new[] { "", "0:", "1:", "2:x", "0:Waypoints/W1/../..", "1:../../etc/passwd", "global:" }[rng.Next(7)], rng);
                    break;
                case 9: // duplicate a slice
                    if (sb.Length > 2)
                    {
                        // Starting no later than the second-last character leaves at least two, so
                        // the upper bound below is at least 2 and the draw stays valid.
                        int from = rng.Next(sb.Length - 1);
                        int len = rng.Next(1, Math.Min(400, sb.Length - from));
                        string slice = sb.ToString(from, len);
                        sb.Insert(rng.Next(sb.Length), slice);
                    }
                    break;
                case 10: // wrong element names and stray text
                    Replace(sb, new[] { "Trunk", "ApartBranches", "Task", "BehaviorTree" }[rng.Next(4)], new[] { "Trunks", "X", "task", "" }[rng.Next(4)], rng);
                    break;
                default: // attributes dropped or repeated
                    Replace(sb, new[] { " NodeData=", " TaskParams=", " ClassName=", " BTParams=" }[rng.Next(4)], new[] { " X=", " NodeData=\"{}\" NodeData=", " " }[rng.Next(3)], rng);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Swaps one match, picked at random, and leaves the text alone when there is none; in that
    /// case it draws no number either.
    /// </summary>
    private static void Replace(StringBuilder sb, string what, string with, System.Random rng)
    {
        string text = sb.ToString();
        int count = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + 1, StringComparison.Ordinal)) count++;
        if (count == 0) return;
        int pick = rng.Next(count);
        int index = -1;
        // Steps through the matches just as the counting loop did, so pick 1 of 3 takes two
        // searches and lands on the second match.
        for (int k = 0; k <= pick; k++) index = text.IndexOf(what, index + 1, StringComparison.Ordinal);
        sb.Remove(index, what.Length).Insert(index, with);
    }

    private static void ReplaceClassName(StringBuilder sb, string className, System.Random rng)
    {
        string text = sb.ToString();
        var starts = new List<int>();
        // The searched text is 11 characters long, so at + 11 is where the class name itself
        // begins.
        for (int at = text.IndexOf("ClassName=\"", StringComparison.Ordinal); at >= 0; at = text.IndexOf("ClassName=\"", at + 1, StringComparison.Ordinal))
            starts.Add(at + 11);
        if (starts.Count == 0) return;
        int start = starts[rng.Next(starts.Count)];
        int end = text.IndexOf('"', start);
        // No closing quote is left when an earlier round cut the text inside this attribute.
        if (end < 0) return;
        sb.Remove(start, end - start).Insert(start, Esc(className));
    }
}
