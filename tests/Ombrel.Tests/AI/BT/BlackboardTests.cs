/*
 * Checks how behaviour tree tasks share values through a Blackboard, and how SharedGameObject
 * turns a name into an object. The first tests use a bare Blackboard; the rest read small XML
 * trees, tick them where a value has to be written, and look at the target held by a MoveTowards
 * task. Dynamic names go to the tree's own store, or to the static BehaviorTree.globalBlackboard
 * when they start with "global:". Because that store and Resources outlive a test, Dispose empties
 * both.
 */
using Engine;
using Ombrel.AI.BT;
using static Ombrel.Tests.AI.BT.TreeXml;

namespace Ombrel.Tests.AI.BT;

public class BlackboardTests : EngineTest
{
    public BlackboardTests() => Resources.Clear();

    public override void Dispose()
    {
        Resources.Clear();
        // The global store is static, so a key left here would be visible to the next test that
        // reads a tree.
        foreach (string key in BehaviorTree.globalBlackboard.Keys) BehaviorTree.globalBlackboard.Remove(key);
        base.Dispose();
    }

    [Fact]
    public void Set_keeps_the_first_value_unless_told_to_replace()
    {
        var bb = new Blackboard();
        bb.Set("k", "first", false);
        bb.Set("k", "second", false);
        Assert.Equal("first", bb.Get("k"));
        bb.Set("k", "third", true);
        Assert.Equal("third", bb.Get("k"));
        Assert.Null(bb.Get("never"));
    }

    [Fact]
    public void Keys_keep_their_first_order_and_load_leaves_exactly_the_listed_names_empty()
    {
        var bb = new Blackboard();
        bb.Set("b", 1, false);
        bb.Set("a", 2, false);
        // Replacing a value keeps the key's place, so b stays ahead of a although it was written
        // last.
        bb.Set("b", 3, true);
        Assert.Equal(["b", "a"], bb.Keys);
        bb.Set("c", 4, false);
        // Load drops b, a and c with their values, and the new names start out with null. A null
        // list therefore leaves the store empty.
        bb.Load(["x", "y"]);
        Assert.Equal(["x", "y"], bb.Keys);
        Assert.Null(bb.Get("x"));
        bb.Load(null);
        Assert.Empty(bb.Keys);
    }

    [Fact]
    public void An_empty_name_is_refused_with_an_error()
    {
        ExpectErrors();
        using var log = new LogCapture();
        var bb = new Blackboard();
        // Replace is true in both calls, so it is the name that causes the refusal and not an
        // existing value.
        bb.Set("", 1, true);
        bb.Set(null, 1, true);
        Assert.Empty(bb.Keys);
        Assert.Equal(2, log.Count("blackboard item name is null or empty!"));
    }

    /// <summary>
    /// Builds a sequence in which SetTarget looks up objectName and writes it to sharedName, and
    /// MoveTowards refers to the same name. Equal names are the only link between the two tasks.
    /// Doubled braces are literal braces inside the interpolated string.
    /// </summary>
    private static string SetterTree(string objectName, string sharedName) =>
        Document(Entry(Task("Ombrel.AI.BT.Sequence", 0f, null,
            Task("Ombrel.Tests.AI.BT.SetTarget", 0f, $"{{\"objectName\":\"{objectName}\",\"target\":{{\"_dynamic\":true,\"name\":\"{sharedName}\"}}}}"),
            Task("Ombrel.AI.BT.MoveTowards", 1f, $"{{\"speed\":0,\"target\":{{\"_dynamic\":true,\"name\":\"{sharedName}\"}}}}"))));

    [Fact]
    public void A_dynamic_value_set_by_one_task_is_seen_by_the_other_tasks_of_its_tree_only()
    {
        var marker = new GameObject("Marker");
        var (first, _) = ReadPlaying(SetterTree("Marker", "found"));
        var (second, _) = ReadPlaying(SetterTree("Nobody", "found"));
        first.BT!.OnAwake();
        first.BT.OnUpdate();
        var move = first.BT.Tasks.OfType<MoveTowards>().Single();
        Assert.Same(marker, move.taskParams.target!.Value);
        // The second tree uses the same name but is never ticked, so a value here could only have
        // leaked from the first tree.
        Assert.Null(second.BT!.Tasks.OfType<MoveTowards>().Single().taskParams.target!.Value);
        Assert.Equal(["found"], first.BT.Blackboard.Keys);
    }

    [Fact]
    public void A_global_value_is_shared_by_every_tree_and_kept_when_another_tree_is_read()
    {
        var marker = new GameObject("Marker");
        var (first, _) = ReadPlaying(SetterTree("Marker", "global:found"));
        first.BT!.OnAwake();
        first.BT.OnUpdate();
        // Read after the first tree has stored the marker, so this fails if reading a tree clears
        // or overwrites global values.
        var (second, _) = ReadPlaying(SetterTree("Nobody", "global:found"));
        Assert.Same(marker, second.BT!.Tasks.OfType<MoveTowards>().Single().taskParams.target!.Value);
        Assert.Same(marker, BehaviorTree.globalBlackboard.Get("global:found"));
        Assert.Empty(first.BT.Blackboard.Keys);
    }

    [Fact]
    public void A_destroyed_object_in_a_store_reads_as_no_value()
    {
        var marker = new GameObject("Marker");
        var (tree, _) = ReadPlaying(SetterTree("Marker", "global:found"));
        tree.BT!.OnAwake();
        tree.BT.OnUpdate();
        var target = tree.BT.Tasks.OfType<MoveTowards>().Single().taskParams.target!;
        EngineObject.DestroyImmediate(marker);
        // The store is not told about the destruction. Value itself has to answer a true null,
        // since Assert.Null on a plain object reference does not treat a destroyed object as null.
        Assert.Null(target.Value);
    }

    /// <summary>
    /// Reads a one-task tree whose target is not dynamic, so its name is a path to look up. The
    /// tree is never ticked, so the object must be found without running the task.
    /// </summary>
    private static SharedGameObject? ReadStatic(string name, bool playing = true)
    {
        string xml = Document(Entry(Task("Ombrel.AI.BT.MoveTowards", 0f, $"{{\"target\":{{\"_dynamic\":false,\"name\":\"{name}\"}}}}")));
        BehaviorTreeAsset asset;
        if (playing) asset = ReadPlaying(xml).copy;
        else
        {
            asset = DataObject.CreateInstance<BehaviorTreeAsset>();
            Assert.True(asset.Deserialize(xml, null));
        }
        return asset.BT!.Tasks.OfType<MoveTowards>().Single().taskParams.target;
    }

    [Fact]
    public void Static_scene_objects_resolve_from_their_names()
    {
        ExpectErrors();
        using var log = new LogCapture();
        var parent = new GameObject("Waypoints");
        var w2 = new GameObject("W2");
        w2.transform.SetParent(parent.transform);
        GameObject template = new("GuardTemplate");
        Resources.Register("Prefabs/Guard", template);
        // The prefix picks the place to look: "0:" is a path through the scene hierarchy, "1:" a
        // path registered in Resources.
        Assert.Same(w2, ReadStatic("0:Waypoints/W2")!.Value);
        Assert.Same(parent, ReadStatic("0:Waypoints")!.Value);
        Assert.Same(template, ReadStatic("1:Prefabs/Guard")!.Value);
        Assert.Null(ReadStatic("0:Waypoints/W9")!.Value);
        Assert.Null(ReadStatic("")!.Value);
        // A path that finds nothing and an empty name both give null silently. This check has to
        // come before the next read, which does log an error.
        Assert.DoesNotContain(log.Lines, l => l.type == LogType.Error);
        // The object exists at this path, so the missing prefix alone makes the lookup fail.
        Assert.Null(ReadStatic("Waypoints/W2")!.Value);
        Assert.Equal(1, log.Count("invalid name in SharedGameObject, must start with '0:' or '1:'!"));
    }

    [Fact]
    public void Reading_an_edited_asset_blanks_dynamic_names_missing_from_the_store_and_marks_it_dirty()
    {
        string xml = Document(Entry(Task("Ombrel.AI.BT.MoveTowards", 0f, "{\"target\":{\"_dynamic\":true,\"name\":\"unknown\"}}")));
        var asset = DataObject.CreateInstance<BehaviorTreeAsset>();
        Assert.True(asset.Deserialize(xml, null));
        // Deserialize is called directly here, without ReadPlaying. The document lists no
        // blackboard names, so "unknown" is blanked instead of being added to the store, whereas
        // the playing trees above can use an unlisted name such as "found".
        Assert.Equal("", asset.BT!.Tasks.OfType<MoveTowards>().Single().taskParams.target!.Name);
        Assert.True(asset.Dirty);
        Assert.Empty(asset.BT.Blackboard.Keys);
    }
}
