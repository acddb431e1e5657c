using System.Reflection;
using System.Text;
using System.Xml;
using Engine;
using Engine.Persistence;

namespace Ombrel.AI.BT;

/// <summary>
/// A behaviour tree stored as XML text: a root "BehaviorTree" (attribute "BTParams"), then "Trunk" (the root task)
/// and "ApartBranches" (tasks not linked below the root), with nested "Task" elements ("ClassName", "NodeData",
/// and "TaskParams" for tasks with parameters; JSON payloads by field name). <see cref="Serialize"/> writes the text,
/// <see cref="Deserialize(string, Transform)"/> reads it. Run-time copies (agents, references) are
/// <see cref="Playing"/>; the asset owns the tree it read and destroys it with itself.
/// <para>The reader is for untrusted text: at most <see cref="MaxTextLength"/> characters, no document type
/// declarations or entities, no outside resolving, at most <see cref="MaxTaskDepth"/> nested tasks, and class names
/// only of task classes of the game's own assemblies. A referenced tree already being read up the chain, or more
/// than <see cref="MaxReferenceDepth"/> deep, is not read.</para>
/// </summary>
public class BehaviorTreeAsset : DataObject
{
    public const string prefixGlobalBlackboard = "global:";
    public const string AssetFolder = "BTAssets/";

    /// <summary>The longest text read (1 MiB of characters).</summary>
    public const int MaxTextLength = 1 << 20;

    /// <summary>The deepest nesting of "Task" elements read.</summary>
    public const int MaxTaskDepth = 256;

    /// <summary>The longest chain of trees reading their referenced trees.</summary>
    public const int MaxReferenceDepth = 16;

    private const int MaxElementDepth = MaxTaskDepth + 8;

    [NonSerialized] private BehaviorTree? _bt;
    public float zoom = 1f;
    [SerializeField] private string _serializedXMLText = "";
    private bool _dirty;

    /// <summary>The stored assets whose text is being read right now, outermost first (the reference guard).</summary>
    [ThreadStatic] private static List<BehaviorTreeAsset>? _readChain;

    public BehaviorTree? BT { get => _bt; set => _bt = value; }
    public string SerializedXMLText { get => _serializedXMLText; set => _serializedXMLText = value ?? ""; }
    public string? MonitorName { get; set; }
    public BehaviorTreeAsset? MonitorAsset { get; set; }

    /// <summary>A run-time copy rather than the asset being edited.</summary>
    public bool Playing => !string.IsNullOrEmpty(MonitorName) || MonitorAsset is not null;

    public bool Dirty
    {
        get => !Playing && _dirty;
        set { if (!Playing) _dirty = value; }
    }

    /// <summary>A new tree with just its root, written into the stored text.</summary>
    public void Init()
    {
        _bt = DataObject.CreateInstance<BehaviorTree>();
        _bt.Entry = _bt.CreateTask<EntryTask>();
        Serialize(true);
    }

    public static BehaviorTreeAsset CreateBehaviorTreeAsset()
    {
        var asset = DataObject.CreateInstance<BehaviorTreeAsset>();
        asset.Init();
        return asset;
    }

    protected override void OnEnable() => Debug.Log("OnEnable", this);

    protected override void OnDisable() => Debug.Log("OnDisable", this);

    protected override void OnDestroy()
    {
        Debug.Log("OnDestroy", this);
        if (_bt.IsAlive()) DestroyImmediate(_bt);
        _bt = null;
    }

    /// <summary>A copy starts without a tree and without editor state; it reads its own.</summary>
    protected override void OnCloned(DataObject original)
    {
        _bt = null;
        _dirty = false;
        MonitorName = null;
        MonitorAsset = null;
    }

    // ---- writer -----------------------------------------------------------------------------

    /// <summary>The XML text of the tree ("" without a tree or root); with <paramref name="setSerializedXMLText"/> also stored.</summary>
    public string Serialize(bool setSerializedXMLText)
    {
        if (_bt?.Entry is null) return "";
        BehaviorTree bt = _bt;
        var text = new StringBuilder(1024);
        var settings = new XmlWriterSettings { OmitXmlDeclaration = true, Indent = false, ConformanceLevel = ConformanceLevel.Document };
        using (XmlWriter w = XmlWriter.Create(text, settings))
        {
            w.WriteStartElement("BehaviorTree");
            bt.btParams.shareVariableNames = bt.Blackboard.Keys;
            w.WriteAttributeString("BTParams", JsonUtility.ToJson(bt.btParams));
            w.WriteStartElement("Trunk");
            WriteTask(w, bt.Entry, bt, 1);
            w.WriteEndElement();
            w.WriteStartElement("ApartBranches");
            foreach (Task task in bt.Tasks)
                if (task.Parent is null && task is not EntryTask) WriteTask(w, task, bt, 1);
            w.WriteEndElement();
            w.WriteEndElement();
        }
        string xml = text.ToString();
        if (setSerializedXMLText) _serializedXMLText = xml;
        return xml;
    }

    private static void WriteTask(XmlWriter w, Task task, BehaviorTree bt, int depth)
    {
        if (depth > MaxTaskDepth)
        {
            Debug.LogError($"behavior tree nests more than {MaxTaskDepth} tasks; the deeper tasks are not written.");
            return;
        }
        Type type = task.GetType();
        w.WriteStartElement("Task");
        w.WriteAttributeString("ClassName", type.FullName);
        if (TaskFields.NodeDataField(type) is null) Debug.LogError("fail to find the public field 'nodeData'.");
        else w.WriteAttributeString("NodeData", JsonUtility.ToJson(task.nodeData));
        if (TaskFields.ParamsField(type) is { } paramsField && paramsField.GetValue(task) is { } taskParams)
        {
            foreach (FieldInfo f in TaskFields.StoredFields(taskParams.GetType()))
                if (f.GetValue(taskParams) is SharedVariable sv) CheckSharedName(sv, bt);
            w.WriteAttributeString("TaskParams", JsonUtility.ToJson(taskParams));
        }
        if (task is ParentTask parent)
            foreach (Task child in parent.Children) WriteTask(w, child, bt, depth + 1);
        w.WriteEndElement();
    }

    /// <summary>A dynamic variable whose name is in neither the tree's nor the global store loses its name.</summary>
    private static void CheckSharedName(SharedVariable sv, BehaviorTree bt)
    {
        if (!sv.IsDynamic()) return;
        if (bt.Blackboard.Contains(sv.Name) || BehaviorTree.globalBlackboard.Contains(sv.Name)) return;
        sv.Name = "";
    }

    // ---- reader -----------------------------------------------------------------------------

    public bool Deserialize(Transform? transform) => Deserialize(_serializedXMLText, transform);

    /// <summary>
    /// Builds the asset's tree from the text, run by <paramref name="transform"/>. False for text that is not
    /// well-formed XML, is refused (too long, a document type declaration, nested too deep) or holds a JSON value
    /// that does not read; a task that cannot be made is logged and left out, and the read goes on.
    /// </summary>
    public bool Deserialize(string? xml, Transform? transform)
    {
        if (string.IsNullOrEmpty(xml)) return false;
        if (xml.Length > MaxTextLength)
        {
            Debug.LogError($"behavior tree text of {xml.Length} characters is longer than {MaxTextLength}; refused.");
            return false;
        }
        XmlLite.Node? document = XmlLite.Parse(xml, MaxElementDepth);
        if (document is null) return false;

        _readChain ??= new List<BehaviorTreeAsset>();
        BehaviorTreeAsset identity = MonitorAsset ?? this;
        _readChain.Add(identity);
        try
        {
            var bt = DataObject.CreateInstance<BehaviorTree>();
            bt.name = name;
            bt.Transform = transform;
            _bt = bt;
            return Read(document, bt);
        }
        catch (ReadRefused)
        {
            return false;
        }
        finally
        {
            _readChain.RemoveAt(_readChain.Count - 1);
        }
    }

    private sealed class ReadRefused : Exception;

    private bool Read(XmlLite.Node document, BehaviorTree bt)
    {
        XmlLite.Node? root = document.FindFirst("BehaviorTree");
        if (root?.Attribute("BTParams") is { Length: > 0 } btParamsJson)
        {
            if (JsonUtility.FromJson<BehaviorTreeParams>(btParamsJson) is not { } p) return false;
            p.shareVariableNames ??= new List<string>();
            bt.btParams = p;
        }
        if (document.FindFirst("Trunk") is { Children.Count: > 0 } trunk && trunk.Children[0].IsElement)
        {
            Task? task = ReadTask(trunk.Children[0], bt, 1);
            if (task?.GetType() == typeof(EntryTask)) bt.Entry = (EntryTask)task;
        }
        if (document.FindFirst("ApartBranches") is { } apart)
            foreach (XmlLite.Node child in apart.Children)
                if (child.IsElement) ReadTask(child, bt, 1);
        return true;
    }

    private Task? ReadTask(XmlLite.Node element, BehaviorTree bt, int depth)
    {
        if (depth > MaxTaskDepth)
        {
            Debug.LogError($"behavior tree nests more than {MaxTaskDepth} tasks; refused.");
            throw new ReadRefused();
        }
        if (element.Name != "Task")
        {
            Debug.LogError("wrong data format");
            return null;
        }
        string? className = element.Attribute("ClassName");
        Task? task = bt.CreateTask(className);
        if (task is null)
        {
            Debug.LogError($"fail to create task instance for '{className}'.");
            return null;
        }
        Type type = task.GetType();
        if (TaskFields.ParamsField(type) is { } paramsField)
        {
            string? json = element.Attribute("TaskParams");
            object? current = paramsField.GetValue(task);
            if (string.IsNullOrEmpty(json) || current is null)
            {
                Debug.LogError("invalid TaskParams.");
            }
            else
            {
                object parsed = JsonUtility.FromJson(json, current.GetType()) ?? throw new ReadRefused();
                SharedVariableBinding.BindParams(parsed, this, bt);
                paramsField.SetValue(task, parsed);
                if (task is BehaviorTreeReference reference) LoadReferenced(reference, bt);
            }
        }
        string? nodeJson = element.Attribute("NodeData");
        if (string.IsNullOrEmpty(nodeJson)) Debug.LogError("invalid NodeData.");
        else task.nodeData = JsonUtility.FromJson<NodeData>(nodeJson) ?? throw new ReadRefused();

        foreach (XmlLite.Node child in element.Children)
        {
            if (!child.IsElement) continue;
            if (child.Name != "Task")
            {
                Debug.LogError("wrong data format");
                continue;
            }
            Task? childTask = ReadTask(child, bt, depth + 1);
            // A child the parent refuses (full, or a task that takes no children) stays in the task list unlinked.
            if (childTask is not null && task is ParentTask parent) parent.AddChild(childTask);
        }
        return task;
    }

    private void LoadReferenced(BehaviorTreeReference reference, BehaviorTree bt)
    {
        string assetName = reference.taskParams.externalBTAssetName;
        if (string.IsNullOrEmpty(assetName)) return;
        string bare = Path.GetFileNameWithoutExtension(assetName.Replace('\\', '/'));
        BehaviorTreeAsset? stored = Resources.Exists(AssetFolder + bare) ? Resources.Load<BehaviorTreeAsset>(AssetFolder + bare) : null;
        reference.externalBTAsset = stored;
        if (stored is null)
        {
            Debug.LogError($"fail to find the asset file '{assetName}'");
            reference._loadFailed = true;
            return;
        }
        if (!Playing) return;
        List<BehaviorTreeAsset> chain = _readChain!;
        if (chain.Contains(stored) || chain.Count >= MaxReferenceDepth)
        {
            Debug.LogError($"externalBTAsset {assetName} deserialization failure");
            reference._loadFailed = true;
            return;
        }
        BehaviorTreeAsset copy = Instantiate(stored);
        copy.MonitorAsset = stored;
        if (!copy.Deserialize(copy.SerializedXMLText, bt.Transform))
        {
            Debug.LogError($"externalBTAsset {assetName} deserialization failure");
            DestroyImmediate(copy);
            reference._loadFailed = true;
            return;
        }
        reference.externalBTAsset = copy;
    }
}

/// <summary>Reflection over task classes and their parameter objects, cached per type.</summary>
internal static class TaskFields
{
    private static readonly Dictionary<Type, FieldInfo?> Params = new();
    private static readonly Dictionary<Type, FieldInfo?> NodeData = new();
    private static readonly Dictionary<Type, FieldInfo[]> Stored = new();

    /// <summary>The public instance field "taskParams" of a task class, or null.</summary>
    public static FieldInfo? ParamsField(Type taskType)
    {
        if (!Params.TryGetValue(taskType, out FieldInfo? f))
            Params[taskType] = f = taskType.GetField("taskParams", BindingFlags.Instance | BindingFlags.Public);
        return f;
    }

    public static FieldInfo? NodeDataField(Type taskType)
    {
        if (!NodeData.TryGetValue(taskType, out FieldInfo? f))
            NodeData[taskType] = f = taskType.GetField("nodeData", BindingFlags.Instance | BindingFlags.Public);
        return f;
    }

    /// <summary>The stored fields of a parameter class: public instance fields, then the non-public ones marked as serialised.</summary>
    public static FieldInfo[] StoredFields(Type type)
    {
        if (Stored.TryGetValue(type, out FieldInfo[]? cached)) return cached;
        var list = new List<FieldInfo>();
        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsInitOnly) list.Add(f);
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(SerializeFieldAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute))) list.Add(f);
        cached = list.ToArray();
        Stored[type] = cached;
        return cached;
    }
}

/// <summary>
/// A small element tree read through an <see cref="XmlReader"/> that refuses document type declarations, resolves
/// nothing from outside and caps the text's length and the nesting of elements.
/// </summary>
internal static class XmlLite
{
    public sealed class Node(string? name)
    {
        /// <summary>The element's name; null for a text node.</summary>
        public readonly string? Name = name;
        public readonly List<Node> Children = new();
        public List<KeyValuePair<string, string>>? Attributes;

        public bool IsElement => Name is not null;

        public string? Attribute(string attribute)
        {
            if (Attributes is null) return null;
            foreach (var kv in Attributes)
                if (kv.Key == attribute) return kv.Value;
            return null;
        }

        /// <summary>The first element of the name in document order (walked without recursion).</summary>
        public Node? FindFirst(string elementName)
        {
            var stack = new Stack<(Node node, int next)>();
            stack.Push((this, 0));
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next >= node.Children.Count) continue;
                stack.Push((node, next + 1));
                Node child = node.Children[next];
                if (!child.IsElement) continue;
                if (child.Name == elementName) return child;
                stack.Push((child, 0));
            }
            return null;
        }
    }

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = BehaviorTreeAsset.MaxTextLength,
        IgnoreWhitespace = true,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    /// <summary>The document node, or null for text that is not well-formed (silently) or is refused (with an error).</summary>
    public static Node? Parse(string xml, int maxDepth)
    {
        var document = new Node("#document");
        var open = new Stack<Node>();
        open.Push(document);
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), Settings);
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                    {
                        if (reader.Depth >= maxDepth)
                        {
                            Debug.LogError($"behavior tree text nests elements deeper than {maxDepth}; refused.");
                            return null;
                        }
                        var element = new Node(reader.Name);
                        if (reader.HasAttributes)
                        {
                            element.Attributes = new List<KeyValuePair<string, string>>(reader.AttributeCount);
                            while (reader.MoveToNextAttribute()) element.Attributes.Add(new(reader.Name, reader.Value));
                            reader.MoveToElement();
                        }
                        open.Peek().Children.Add(element);
                        if (!reader.IsEmptyElement) open.Push(element);
                        break;
                    }
                    case XmlNodeType.EndElement:
                        open.Pop();
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                    case XmlNodeType.SignificantWhitespace:
                        open.Peek().Children.Add(new Node(null));
                        break;
                }
            }
        }
        catch (XmlException e)
        {
            if (e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("DOCTYPE", StringComparison.OrdinalIgnoreCase))
                Debug.LogError("behavior tree text holds a document type declaration; refused.");
            return null;
        }
        return document;
    }
}
