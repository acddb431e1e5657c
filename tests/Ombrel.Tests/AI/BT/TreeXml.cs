using System.Globalization;
using System.Security;
using Engine;
using Ombrel.AI.BT;
using TaskStatus = Ombrel.AI.BT.TaskStatus;

namespace Ombrel.Tests.AI.BT;

/// <summary>Writes stored-tree text by hand, and reads it the way an agent does.</summary>
public static class TreeXml
{
    public static string Document(string trunk, string apart = "", bool restart = false) =>
        $"<BehaviorTree BTParams=\"{Esc($"{{\"restartOnTurnCompleted\":{(restart ? "true" : "false")},\"shareVariableNames\":[]}}")}\">" +
        $"<Trunk>{trunk}</Trunk><ApartBranches>{apart}</ApartBranches></BehaviorTree>";

    public static string Task(string className, float x = 0f, string? taskParams = null, params string[] children)
    {
        string nodeData = $"{{\"pos\":{{\"x\":{x.ToString(CultureInfo.InvariantCulture)},\"y\":0}}}}";
        string p = taskParams is null ? "" : $" TaskParams=\"{Esc(taskParams)}\"";
        return $"<Task ClassName=\"{Esc(className)}\" NodeData=\"{Esc(nodeData)}\"{p}>{string.Concat(children)}</Task>";
    }

    public static string Entry(params string[] children) => Task("Ombrel.AI.BT.EntryTask", 0f, null, children);

    public static string Esc(string s) => SecurityElement.Escape(s);

    /// <summary>Registers a stored asset with the text under "BTAssets/name".</summary>
    public static BehaviorTreeAsset Store(string name, string xml)
    {
        var asset = DataObject.CreateInstance<BehaviorTreeAsset>();
        asset.name = name;
        asset.SerializedXMLText = xml;
        Resources.Register(BehaviorTreeAsset.AssetFolder + name, asset);
        return asset;
    }

    /// <summary>A run-time copy of an asset read with the text, as an agent makes it.</summary>
    public static (BehaviorTreeAsset copy, bool ok) ReadPlaying(string xml, Transform? transform = null)
    {
        var source = DataObject.CreateInstance<BehaviorTreeAsset>();
        source.SerializedXMLText = xml;
        BehaviorTreeAsset copy = EngineObject.Instantiate(source);
        copy.MonitorAsset = source;
        bool ok = copy.Deserialize(transform);
        return (copy, ok);
    }

    /// <summary>A scene object with an agent running the asset.</summary>
    public static BehaviorTreeAgent Agent(string objectName, BehaviorTreeAsset asset)
    {
        var g = new GameObject(objectName);
        g.SetActive(false);
        var agent = g.AddComponent<BehaviorTreeAgent>();
        agent.BTAsset = asset;
        g.SetActive(true);
        return agent;
    }
}

/// <summary>A test leaf that stores the scene object named <see cref="SetTargetImpl.objectName"/> in its target.</summary>
[Serializable]
public class SetTargetImpl : ActionImpl
{
    public string objectName = "";
    public SharedGameObject? target;

    public override TaskStatus Run()
    {
        if (target is null) return TaskStatus.FAILURE;
        target.Value = GameObject.Find(objectName);
        return TaskStatus.SUCCESS;
    }
}

public class SetTarget : Ombrel.AI.BT.Action<SetTargetImpl>
{
}

/// <summary>Not a task: a stored tree naming it must never get it built.</summary>
public sealed class ProbeNotATask : DataObject
{
    public static int Built;

    public ProbeNotATask() => Built++;
}
