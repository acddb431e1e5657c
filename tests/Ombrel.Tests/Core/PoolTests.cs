/*
 * Pins the rules of two object pools: Pool for plain or scene objects, and GameObjectPool, which
 * makes instances from a template and destroys those it drops. Objects leave through Get and come
 * back through Collect, and Count tells how many are idle. OnUpdate does the expiry and removes
 * nothing until the test has moved time forward with Seconds. Taking an object matters beyond
 * handing it out, since it also renews the expiry deadline.
 */
using Engine;
using Ombrel.Collection;

namespace Ombrel.Tests.Core;

public class PoolTests : EngineTest
{
    private sealed class Item
    {
        public int Resets;
        public int Id;
    }

    /// <summary>
    /// Capacity 0 means no limit, a positive number is the most that is kept idle, and a negative
    /// one keeps nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 11, 11)]
    [InlineData(10, 11, 10)]
    [InlineData(-1, 5, 0)]
    public void Capacity_bounds_only_what_is_kept(int capacity, int giveBacks, int idle)
    {
        var pool = new Pool<Item>(capacity, null, 0f);
        var taken = Enumerable.Range(0, giveBacks).Select(_ => pool.Get()).ToList(); // takes are never limited
        foreach (Item i in taken) pool.Collect(i);
        Assert.Equal(idle, pool.Count);
    }

    /// <summary>
    /// The callback runs inside Get, so a returned object keeps its old state while idle and is
    /// only prepared when taken again.
    /// </summary>
    [Fact]
    public void Reset_runs_on_new_and_reused_objects_once_per_take_never_on_give_back()
    {
        var pool = new Pool<Item>(0, i => i.Resets++, 0f);
        Item a = pool.Get();
        Assert.Equal(1, a.Resets);
        pool.Collect(a);
        Assert.Equal(1, a.Resets);
        Assert.Same(a, pool.Get());
        Assert.Equal(2, a.Resets);

        var plain = new Pool<Item>(0, null, 0f);
        Item b = plain.Get();
        b.Id = 7;
        plain.Collect(b);
        Assert.Equal(7, plain.Get().Id); // handed out as it was
        // Giving back null is ignored and does not take up a place.
        pool.Collect(null);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Takes_return_oldest_first()
    {
        var pool = new Pool<Item>(0, null, 0f);
        Item a = new(), b = new(), c = new();
        pool.Collect(a);
        pool.Collect(b);
        pool.Collect(c);
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Same(c, pool.Get());
    }

    [Fact]
    public void Expiry_halves_oldest_first_after_the_deadline_until_a_take_renews_it()
    {
        // Seven idle items and a deadline of 5 seconds. One trim removes half rounded up: 7 loses
        // 4, then 3 loses 2, then 1 loses 1.
        var pool = new Pool<Item>(0, null, 5f);
        var items = Enumerable.Range(0, 7).Select(i => new Item { Id = i }).ToList();
        foreach (Item i in items) pool.Collect(i);

        Seconds(4);
        pool.OnUpdate();
        Assert.Equal(7, pool.Count); // 4 s: not yet
        Seconds(1);
        pool.OnUpdate();
        Assert.Equal(3, pool.Count);
        Assert.Equal(4, pool.Get().Id); // the oldest four went; this take renews the deadline
        // Put back at the end of the queue, so the count is 3 again. The update that follows
        // removes nothing because the take has just renewed the deadline.
        pool.Collect(items[4]);
        pool.OnUpdate();
        Assert.Equal(3, pool.Count);
        Seconds(5);
        pool.OnUpdate();
        Assert.Equal(1, pool.Count);
        // No time passes before this call. Trimming does not renew the deadline, so once it has
        // passed each update trims again until a take happens.
        pool.OnUpdate();
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Expire_zero_never_removes_anything()
    {
        var pool = new Pool<Item>(0, null, 0f);
        for (int i = 0; i < 4; i++) pool.Collect(new Item());
        Seconds(10);
        pool.OnUpdate();
        Assert.Equal(4, pool.Count);
    }

    [Fact]
    public void A_pool_of_scene_objects_makes_new_empty_ones_and_a_factory_can_make_the_rest()
    {
        // No factory is given, so the pool has to come up with a new scene object by itself.
        var pool = new Pool<GameObject>(10, null, 0f);
        GameObject g = pool.Get();
        Assert.True(g.IsAlive());
        Assert.False(g.isAsset);
        Assert.Single(g.GetComponents<Component>()); // just its transform

        var made = new Pool<Item>(0, null, 0f, () => new Item { Id = 42 });
        Assert.Equal(42, made.Get().Id);
    }

    /// <summary>
    /// Creates the template inside an asset scope, so it counts as a stored asset and not as an
    /// object placed in the scene. The destroy test depends on that difference.
    /// </summary>
    private static GameObject Template()
    {
        using (Runtime.AssetScope()) return new GameObject("Orb");
    }

    [Fact]
    public void GameObjectPool_makes_instances_reuses_fifo_and_reports_new_ones()
    {
        var pool = new GameObjectPool(0, Template(), 0f);
        GameObject a = pool.Get(out bool newA)!;
        Assert.True(newA);
        // The template is an asset, but the copy must be an ordinary scene object without a
        // parent.
        Assert.False(a.isAsset);
        Assert.Null(a.transform.parent);
        GameObject b = pool.Get()!;
        pool.Collect(a);
        pool.Collect(b);
        Assert.Same(a, pool.Get(out bool newAgain));
        Assert.False(newAgain);
        Assert.Same(b, pool.Get());
    }

    [Fact]
    public void GameObjectPool_destroys_a_refused_give_back_at_once_and_ignores_dead_ones()
    {
        var pool = new GameObjectPool(10, Template(), 0f);
        var objs = Enumerable.Range(0, 11).Select(_ => pool.Get()!).ToList();
        foreach (GameObject g in objs) pool.Collect(g);
        Assert.Equal(10, pool.Count);
        // Index 10 is the eleventh give-back, the one that found the pool full.
        Assert.False(objs[10].IsAlive()); // destroyed immediately, not at the end of the frame

        var dead = new GameObject("dead");
        EngineObject.DestroyImmediate(dead);
        pool.Collect(dead);
        pool.Collect(null);
        Assert.Equal(10, pool.Count);
    }

    [Fact]
    public void GameObjectPool_expiry_destroys_the_oldest_idle_instances()
    {
        var pool = new GameObjectPool(0, Template(), 5f);
        var objs = Enumerable.Range(0, 7).Select(_ => pool.Get()!).ToList();
        foreach (GameObject g in objs) pool.Collect(g);
        Seconds(5);
        pool.OnUpdate();
        Assert.Equal(3, pool.Count);
        // The first four given back are the oldest, and 7 idle loses 4. Removal here also destroys
        // the instance, where the plain pool just lets go of it.
        Assert.All(objs.Take(4), g => Assert.False(g.IsAlive()));
        Assert.All(objs.Skip(4), g => Assert.True(g.IsAlive()));
    }

    [Fact]
    public void GameObjectPool_never_hands_out_an_idle_instance_destroyed_meanwhile()
    {
        var pool = new GameObjectPool(0, Template(), 0f);
        GameObject a = pool.Get()!, b = pool.Get()!;
        pool.Collect(a);
        pool.Collect(b);
        // The dead instance is still first in the queue. Get has to pass over it and hand out b,
        // reported as reused; the queue is then empty and the next take makes a new one.
        EngineObject.DestroyImmediate(a); // e.g. went with its scene
        Assert.Same(b, pool.Get(out bool isNew));
        Assert.False(isNew);
        GameObject c = pool.Get(out isNew)!;
        Assert.True(isNew);
        Assert.True(c.IsAlive());
    }

    [Fact]
    public void GameObjectPool_destroy_keeps_a_stored_template_but_destroys_a_scene_one()
    {
        GameObject stored = Template();
        var pool = new GameObjectPool(0, stored, 0f);
        GameObject idle = pool.Get()!;
        pool.Collect(idle);
        // Destroys the idle instances in either case, but the template only if it belongs to the
        // scene.
        pool.Destroy();
        Assert.False(idle.IsAlive());
        Assert.True(stored.IsAlive()); // other users still instantiate it

        var sceneTemplate = new GameObject("placed");
        new GameObjectPool(0, sceneTemplate, 0f).Destroy();
        Assert.False(sceneTemplate.IsAlive());
    }
}
