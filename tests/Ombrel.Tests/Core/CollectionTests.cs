/*
 * Checks two caches: LRU, which drops entries left unread for too long, and ComponentCache, which
 * remembers component look-ups per object, misses included. The LRU tests move the engine's time
 * with Seconds and then call OnUpdate, since expiry is looked at there, and read the release
 * callback's record. The ComponentCache tests share one Instance, so each makes new objects of its
 * own and looks only at those.
 */
using Engine;
using Ombrel.Collection;

namespace Ombrel.Tests.Core;

public class LRUTests : EngineTest
{
    /// <summary>
    /// Receives each value the LRU passes to its release callback, in order.
    /// </summary>
    private readonly List<string> _released = new();

    [Fact]
    public void Expire_zero_never_removes_and_reads_move_nothing()
    {
        var lru = new LRU<int, string>(0f, _released.Add);
        lru.Add(1, "a");
        Seconds(100);
        lru.OnUpdate();
        Assert.Equal("a", lru.Get(1));
        Assert.Empty(_released);
    }

    [Fact]
    public void An_entry_read_every_second_lives_and_an_unread_one_goes_strictly_after_its_deadline()
    {
        var lru = new LRU<string, string>(2f, _released.Add);
        lru.Add("read", "r");
        lru.Add("idle", "i");
        for (int s = 0; s < 2; s++)
        {
            // The reads at 1 and 2 seconds renew one entry, while the other keeps its deadline of
            // 2. At 2.25 only the unread one is past its time.
            Seconds(1);
            lru.Get("read");
            lru.OnUpdate();
        }
        Assert.Empty(_released); // at the deadline itself: still there
        Seconds(0.25f);
        lru.Get("read");
        lru.OnUpdate();
        Assert.Equal(["i"], _released);
        Assert.Null(lru.Get("idle"));
        Seconds(1);
        lru.Get("read");
        lru.OnUpdate();
        Assert.Equal("r", lru.Get("read"));
    }

    [Fact]
    public void A_present_key_is_refused_with_an_error_and_the_stored_entry_stays()
    {
        ExpectErrors();
        var lru = new LRU<int, string>(1f, _released.Add);
        Assert.Equal("a", lru.Add(1, "a"));
        // The refused value is not released either way here; what is checked is one logged error
        // and the first value still stored.
        lru.Add(1, "b");
        Assert.Equal(1, Debug.ErrorCount);
        Assert.Equal("a", lru.Get(1));
        Assert.Null(lru.Get(2));
    }
}

public class ComponentCacheTests : EngineTest
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void A_miss_is_remembered_until_the_objects_caches_are_cleared()
    {
        var cache = ComponentCache.Instance;
        var go = new GameObject("g");
        Assert.Null(cache.GetComponent<Marker>(go));
        Assert.Empty(cache.GetComponents<Marker>(go));
        // The cache does not notice a component added after a miss. Code that adds one at run time
        // has to call ClearCaches for that object before looking it up again.
        Marker m = go.AddComponent<Marker>();
        Assert.Null(cache.GetComponent<Marker>(go));
        Assert.Empty(cache.GetComponents<Marker>(go));
        cache.ClearCaches(go);
        Assert.Same(m, cache.GetComponent<Marker>(go));
        Assert.Equal([m], cache.GetComponents<Marker>(go));
    }

    [Fact]
    public void Parent_and_children_look_ups_search_as_the_names_say_and_their_arrays_search_the_object_alone()
    {
        var cache = ComponentCache.Instance;
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        Marker top = root.AddComponent<Marker>();
        Marker low = leaf.AddComponent<Marker>();

        Assert.Same(top, cache.GetParentComponent<Marker>(mid));
        Assert.Same(low, cache.GetChildrenComponent<Marker>(mid));
        // The middle object has no Marker itself, so its arrays are empty although the single
        // look-ups just found one above and one below. The leaf has its own and gets it.
        Assert.Empty(cache.GetParentComponents<Marker>(mid));
        Assert.Empty(cache.GetChildrenComponents<Marker>(mid));
        Assert.Equal([low], cache.GetChildrenComponents<Marker>(leaf));
    }

    [Fact]
    public void A_remembered_component_destroyed_later_reads_as_none_and_destroyed_objects_are_purged_next_frame()
    {
        var cache = ComponentCache.Instance;
        var go = new GameObject("g");
        Marker m = go.AddComponent<Marker>();
        Assert.Same(m, cache.GetComponent<Marker>(go));
        EngineObject.DestroyImmediate(m);
        Assert.Null(cache.GetComponent<Marker>(go));

        // The six look-ups enter this object in all six maps, so the purge has to reach each of
        // them to bring the count to 0.
        var gone = new GameObject("gone", typeof(Marker));
        cache.GetComponent<Marker>(gone);
        cache.GetComponents<Marker>(gone);
        cache.GetParentComponent<Marker>(gone);
        cache.GetParentComponents<Marker>(gone);
        cache.GetChildrenComponent<Marker>(gone);
        cache.GetChildrenComponents<Marker>(gone);
        EngineObject.Destroy(gone);
        Frames(2);
        Assert.Equal(0, CachedObjects(cache, gone));
        // The object that still exists stays in the one map it was asked through, even though its
        // remembered component has been destroyed.
        Assert.Equal(1, CachedObjects(cache, go));
    }

    /// <summary>In how many of the six maps the object is remembered.</summary>
    private static int CachedObjects(ComponentCache cache, GameObject go)
    {
        int n = 0;
        // Reads the private fields by reflection and counts only those of exactly this dictionary
        // type. If the maps changed type the count would drop to 0 for any object, which the check
        // expecting 1 would show.
        foreach (var f in typeof(ComponentCache).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
            if (f.GetValue(cache) is Dictionary<GameObject, Dictionary<Type, object?>> map && map.ContainsKey(go)) n++;
        return n;
    }
}
