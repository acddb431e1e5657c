/*
 * Clones an engine object by reflection, in two passes for a scene object. CopyStructure first
 * builds the whole tree of new objects and components and records each original with its clone in
 * a map; then CopyFields fills the components, sending each value through CopyValue, which uses
 * that map to redirect references. A second dictionary records plain data already copied, so
 * shared references and cycles keep their shape. Placement, OnCloned, registration and waking
 * follow in that order. Other engine objects skip the tree work and go straight to CopyPlain,
 * which copies every field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies object graphs for <see cref="EngineObject.Instantiate{T}(T)"/>. Scene objects are copied with their
/// children and components; every field of every component is copied: engine objects inside the cloned graph
/// are remapped to their clones, engine objects outside it (assets, other scene objects) are kept, plain data
/// (serializable classes of our own assemblies, arrays and collections) is deep-copied, delegates are dropped, and
/// fields marked <see cref="NonSerializedAttribute"/> keep the value a new instance gets, as do run-time helpers
/// (our own classes not marked serializable, such as pools) that the new instance made for itself.
/// </summary>
public static class Cloner
{
    /// <summary>
    /// Keyed by type alone although the field list also depends on stopAt. That holds because
    /// Transform types are only asked for with stopAt Transform, and other components only with
    /// Component; a new caller must keep one stopAt per type.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : EngineObject
    {
        // A null or destroyed original logs an error and yields null despite the non-nullable
        // return type, so callers can still receive null.
        if (!original.IsAlive())
        {
            Debug.LogError("Instantiate: the original is missing or destroyed.");
            return null!;
        }
        switch (original)
        {
            case GameObject g:
                // The step through EngineObject is needed because C# allows no direct cast from
                // GameObject to the type parameter T.
                return (T)(EngineObject)CloneScene(g, parent, position, rotation, worldSpace);
            case Component c:
            {
                GameObject clone = CloneScene(c.gameObject, parent, position, rotation, worldSpace);
                int index = c.gameObject._components.IndexOf(c);
                return (T)(EngineObject)clone._components[index];
            }
            default:
            {
                var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                // Calls CopyPlain directly, since CopyValue would hand an engine object back
                // uncopied. The map stays empty, so engine objects held in the asset's fields are
                // shared with the copy.
                var copy = (T)CopyPlain(original, map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;
                copy.IsDestroyed = false;
                // The field copy also carried over the original's id, which must be unique, so the
                // copy draws a new one.
                copy.RenewId();
                copy.name = original.name + "(Clone)";
                // Comes last because it runs the copy's OnCloned, Awake and OnEnable hooks, which
                // should already see the new name and id.
                if (copy is DataObject data) DataObject.AfterClone(data, (DataObject)(EngineObject)original);
                return copy;
            }
        }
    }

    private static GameObject CloneScene(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace)
    {
        // Keys are compared by reference, so two distinct objects that count as equal through
        // their own Equals still get separate clones.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        bool asset = Runtime.BuildingAsset;
        GameObject root = CopyStructure(original, map, pairs, asset);
        root.name = original.name + "(Clone)";

        // One dictionary serves all the components in this loop: if two of them hold the same data
        // object, their clones share one copy of it too.
        var plain = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs)
        {
            // Transforms were already filled in by CopyStructure.
            if (from is Transform) continue;
            CopyFields(from, to, typeof(Component), map, plain);
        }

        // Place the root.
        Transform t = root.transform;
        Transform ot = original.transform;
        if (parent is not null)
        {
            t._parent = parent;
            GameObject.HierarchyChanged();
            Transform.ParentSet();
            parent._children.Add(t);
            // With a parent but neither a position nor worldSpace, the local pose set by
            // CopyStructure stands: a local position of (1, 0, 0) stays (1, 0, 0) under the new
            // parent. A rotation passed alone would be ignored here.
            if (position.HasValue || worldSpace)
            {
                t.position = position ?? ot.position;
                t.rotation = rotation ?? ot.rotation;
            }
        }
        else if (position.HasValue)
        {
            // Without a parent the local pose is the world pose. A missing rotation becomes
            // identity here, whereas the branch above falls back to the original's rotation.
            t.localPosition = position.Value;
            t.localRotation = rotation ?? Quaternion.Identity;
        }

        // A separate loop, so that each OnCloned hook finds the fields of all the other cloned
        // components already copied.
        foreach (var (from, to) in pairs)
            if (from is not Transform) Runtime.SafeCall(to, c => c.OnCloned(from));

        if (!asset)
        {
            // The whole tree is registered before anything wakes, so hooks run by waking can
            // already find every part of it. Clones made while an asset is being built skip both
            // steps.
            Register(root);
            Runtime.WakeHierarchy(root);
        }
        return root;
    }

    /// <summary>
    /// Puts the clone in the active scene, whichever scene the original is in, and registers a
    /// parent before its children.
    /// </summary>
    private static void Register(GameObject g)
    {
        g._scene = SceneManager.ActiveSceneInternal;
        Runtime.RegisterClone(g);
        foreach (Transform child in g.transform._children) Register(child.gameObject);
    }

    /// <summary>
    /// Creates the tree and fills map and pairs, but leaves component fields for later, because a
    /// field may refer to an object further down that has no clone yet. Pairs hold an object's
    /// transform, then its components, then its children, depth first.
    /// </summary>
    private static GameObject CopyStructure(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs, bool asset)
    {
        Transform st = src.transform;
        var tt = (Transform)Activator.CreateInstance(st.GetType())!;
        var g = new GameObject(src.name, tt, asset)
        {
            tag = src.tag,
            layer = src.layer,
            hidden = src.hidden,
        };
        g._activeSelf = src._activeSelf;
        GameObject.HierarchyChanged();
        map[src] = g;
        map[st] = tt;
        tt.localPosition = st.localPosition;
        tt.localRotation = st.localRotation;
        tt.localScale = st.localScale;
        pairs.Add((st, tt));
        // Only a class derived from Transform has more to copy; the base pose was set just above
        // and the parent links are made by the callers.
        if (st.GetType() != typeof(Transform)) CopyFields(st, tt, typeof(Transform), map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

        foreach (Component c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Runs the parameterless constructor, even a non-public one. Fields that CopyFields
            // skips depend on it for their values.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy._gameObject = g;
            copy._serial = Runtime.NextSerial();
            // The enabled flag is a private field of Behaviour, which Fields leaves out, so it is
            // carried over here. The silent setter avoids notifying the runtime about a half-built
            // clone.
            if (c is Behaviour b && copy is Behaviour cb) cb.SetEnabledSilently(b.enabled);
            g._components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (Transform child in st._children)
        {
            if (child.IsDestroyed) continue;
            GameObject cg = CopyStructure(child.gameObject, map, pairs, asset);
            cg.transform._parent = tt;
            GameObject.HierarchyChanged();
            Transform.ParentSet();
            tt._children.Add(cg.transform);
        }
        return g;
    }

    /// <summary>Fields of a type and its bases below <paramref name="stopAt"/>, base-class fields first.</summary>
    private static FieldInfo[] Fields(Type type, Type stopAt)
    {
        if (FieldCache.TryGetValue(type, out FieldInfo[]? cached)) return cached;
        var chain = new List<Type>();
        // Stopping at the engine's base classes keeps per-instance bookkeeping such as
        // _gameObject, _serial and _awoken out of the copy. For Boss : Enemy : Behaviour the chain
        // is Boss, Enemy, then reversed.
        for (Type? t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        // Each level is asked for its own fields, since reflection on a derived type does not
        // return the private fields of its bases.
        foreach (Type t in chain)
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(f.FieldType)) { fields.Add(f); continue; }
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                // Skipped rather than set to null, so a handler the new instance's constructor
                // attached survives. A copied delegate would still call into the original.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        cached = fields.ToArray();
        FieldCache[type] = cached;
        return cached;
    }

    private static void CopyFields(object from, object to, Type stopAt, Dictionary<object, object> map, Dictionary<object, object> plain)
    {
        foreach (FieldInfo f in Fields(from.GetType(), stopAt))
        {
            object? v = f.GetValue(from);
            // Run-time helpers a component makes for itself (pools, caches: classes not marked as data) stay
            // as the new instance made them; copying them would lose their callbacks and share their state.
            if (v is not null && IsRuntimeHelper(v.GetType()) && f.GetValue(to) is not null) continue;
            // A run-time helper gets here only if the new instance left that field null; it is
            // then deep-copied like data.
            f.SetValue(to, CopyValue(v, map, plain));
        }
    }

    /// <summary>A class of our own assemblies that is neither data (marked serializable) nor an engine object or collection.</summary>
    private static bool IsRuntimeHelper(Type t) =>
        t.IsClass && !t.IsArray && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !IsCollection(t) && !t.IsDefined(typeof(SerializableAttribute), inherit: false) && IsOwnOrCollection(t);

    /// <summary>
    /// Matches the exact generic types only: a List&lt;int&gt; passes, a class derived from it does
    /// not. Keep this list equal to the one in IsOwnOrCollection, which decides whether CopyPlain
    /// copies or shares.
    /// </summary>
    private static bool IsCollection(Type t)
    {
        if (!t.IsGenericType) return false;
        Type d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>) || d == typeof(LinkedList<>) || d == typeof(SortedList<,>) || d == typeof(SortedDictionary<,>);
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map, Dictionary<object, object> plain)
    {
        if (v is null) return null;
        Type t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        // A reference to a child inside the cloned tree becomes that child's clone; a reference to
        // an asset or an outside object is not in the map and stays as it is.
        if (v is EngineObject eo) return map.TryGetValue(eo, out object? mapped) ? mapped : eo;
        // Catches delegates that field types don't reveal, such as array elements or values in
        // fields of type object.
        if (v is Delegate || v is Type || v is MemberInfo) return null;
        if (t.IsValueType)
        {
            if (IsSimpleStruct(t)) return v;
            // Other structs may hold references, so they are rebuilt field by field. The value
            // stays boxed as object so that reflection writes into this box and not into a
            // temporary copy.
            object boxed = RuntimeHelpers.GetUninitializedObject(t);
            CopyFieldsAll(v, boxed, map, plain);
            return boxed;
        }
        if (plain.TryGetValue(v, out object? done)) return done;
        return CopyPlain(v, map, plain);
    }

    /// <summary>
    /// These are reused as they are, so a struct belongs here only if it holds no reference that
    /// would need remapping or copying.
    /// </summary>
    private static bool IsSimpleStruct(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Matrix4x4)
        || t.IsPrimitive || t.IsEnum || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid);

    private static object? CopyPlain(object v, Dictionary<object, object> map, Dictionary<object, object> plain)
    {
        Type t = v.GetType();
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Recorded before the elements are copied, so an element that points back to the array
            // finds the copy.
            plain[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, plain), i);
            return copy;
        }
        if (!IsOwnOrCollection(t)) return v; // foreign class instances are shared
        // No constructor runs, so every field starts at its default until CopyFieldsAll fills it.
        object result = RuntimeHelpers.GetUninitializedObject(t);
        // Must precede the field copy: with a referring to b and b back to a, the second visit to
        // a finds this entry and the recursion ends.
        plain[v] = result;
        CopyFieldsAll(v, result, map, plain);
        return result;
    }

    /// <summary>
    /// Unlike CopyFields, this goes through all base classes and ignores NonSerialized, because no
    /// constructor has given the target any values. Collections are copied this way too, through
    /// their private fields.
    /// </summary>
    private static void CopyFieldsAll(object from, object to, Dictionary<object, object> map, Dictionary<object, object> plain)
    {
        for (Type? t = from.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? val = f.GetValue(from);
                if (val is Delegate) val = null;
                else if (f.Name.StartsWith("_comparer", StringComparison.Ordinal) || val is IEqualityComparer || IsComparer(val)) { }
                else val = CopyValue(val, map, plain);
                // Comparers arrive here unchanged, so a copied collection uses the same comparer
                // instance as the original.
                f.SetValue(to, val);
            }
        }
    }

    /// <summary>
    /// Looks for the generic comparer interfaces; the caller tests the non-generic
    /// IEqualityComparer itself.
    /// </summary>
    private static bool IsComparer(object? val)
    {
        if (val is null) return false;
        foreach (Type i in val.GetType().GetInterfaces())
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IEqualityComparer<>) || i.GetGenericTypeDefinition() == typeof(IComparer<>))) return true;
        return false;
    }

    private static bool IsOwnOrCollection(Type t)
    {
        if (t.IsGenericType)
        {
            Type d = t.GetGenericTypeDefinition();
            if (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>) || d == typeof(LinkedList<>) || d == typeof(SortedList<,>) || d == typeof(SortedDictionary<,>))
                return true;
        }
        // Apart from the collections above, ownership goes by exact, case-sensitive assembly name:
        // Game and Game.Tests count, Game.Core does not. Class instances from an assembly not
        // matched here are shared with the clone, so a new assembly with data classes must be
        // added.
        string? asm = t.Assembly.GetName().Name;
        return asm is "Engine" or "Ombrel" or "Game" or "Content" or "App" || (asm?.EndsWith(".Tests", StringComparison.Ordinal) ?? false);
    }
}
