using System.Reflection;
using Engine;

namespace Ombrel.AI.BT;

/// <summary>
/// Binds the shared variables of a task's parameter object while a tree is read: static scene objects are resolved
/// from their names, dynamic variables get their store (the tree's, or the global one for "global:" names).
/// </summary>
internal static class SharedVariableBinding
{
    /// <summary>Binds every shared-variable field and every shared-variable element of an array field.</summary>
    public static void BindParams(object taskParams, BehaviorTreeAsset asset, BehaviorTree bt)
    {
        foreach (FieldInfo f in TaskFields.StoredFields(taskParams.GetType()))
        {
            object? v = f.GetValue(taskParams);
            if (v is Array array)
            {
                for (int i = 0; i < array.Length; i++)
                    if (array.GetValue(i) is SharedVariable element) Bind(element, asset, bt);
            }
            else if (v is SharedVariable sv)
            {
                Bind(sv, asset, bt);
            }
        }
    }

    public static void Bind(SharedVariable sv, BehaviorTreeAsset asset, BehaviorTree bt)
    {
        if (!sv.IsDynamic())
        {
            if (sv.GetType() == typeof(SharedGameObject)) ((SharedGameObject)sv).Value = Resolve(sv.Name);
            return;
        }
        bool global = sv.Name.StartsWith(BehaviorTreeAsset.prefixGlobalBlackboard, StringComparison.Ordinal);
        Blackboard store = global ? BehaviorTree.globalBlackboard : bt.Blackboard;
        if (asset.Playing)
        {
            sv.BoundBlackboard = store;
            // A tree's own store is new, so its entry starts empty. The global store is shared: a tree read later
            // adds the name but leaves what other trees already keep there.
            store.Set(sv.Name, null, replace: !global);
        }
        else if (!store.Contains(sv.Name))
        {
            sv.Name = "";
            asset.Dirty = true;
        }
    }

    /// <summary>A static scene object by name: "0:" a scene object (name or path among active objects), "1:" a template.</summary>
    private static GameObject? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.StartsWith("0:", StringComparison.Ordinal)) return GameObject.Find(name[2..]);
        if (name.StartsWith("1:", StringComparison.Ordinal))
        {
            string path = name[2..];
            return Resources.Exists(path) ? Resources.Load(path) as GameObject : null;
        }
        Debug.LogError("invalid name in SharedGameObject, must start with '0:' or '1:'!");
        return null;
    }
}
