/*
 * Covers the object model: destruction, cloning, asset templates, lookup, and the transform and
 * activation hierarchy. Holder supplies one field for each cloning case, and the clone test fills
 * them and compares original and copy. The matrix and activation tests work through a list of
 * steps, reading the value before and after each one, so that a result kept from before the step
 * would be caught. FromScratch gives the independent answer for world matrices, and AssertNear
 * compares vectors where rounding is expected.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class Holder : Behaviour
{
    /// <summary>
    /// References inside the cloned hierarchy, like this one, Sibling and the entries of Bones,
    /// must point at the clone's own parts. Outside must keep pointing at the same object.
    /// </summary>
    public GameObject? Inside;
    public Holder? Sibling;
    public GameObject? Outside;
    public List<Transform> Bones = new();
    public int[] Numbers = { 1, 2, 3 };
    public Data Payload = new();
    /// <summary>
    /// Not carried over by a clone: the test sets 99 on the original and finds the initial 7 on the
    /// copy.
    /// </summary>
    [NonSerialized] public int Runtime = 7;
    /// <summary>
    /// Private and without an attribute, yet a clone still receives its value.
    /// </summary>
    private int _secret;
    public int Secret { get => _secret; set => _secret = value; }
    /// <summary>
    /// Delegates are not copied, so the clone's is null even though the original has one set.
    /// </summary>
    public Action? Callback;
    public Helper Own = new();

    /// <summary>
    /// The attribute separates this class from Helper: an instance of Data is copied in depth,
    /// including its list, while a Helper is left as the clone's constructor built it.
    /// </summary>
    [Serializable]
    public class Data { public int Value; public List<string> Names = new(); }

    /// <summary>A run-time helper (not data): a clone keeps the one its own constructor made.</summary>
    public class Helper
    {
        public readonly Func<int> Make = static () => 3;
        public int Uses;
    }
}

public class ObjectTests : EngineTest
{
    [Fact]
    public void Destroy_reads_as_gone_at_end_of_frame_children_too()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var comp = child.AddComponent<Recorder>();
        EngineObject.Destroy(parent);
        // Destroy only marks the object, so it still reads as alive until the frame has run.
        Assert.True(parent.IsAlive());
        Frames(1);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(comp.IsAlive());
        Assert.Null(GameObject.Find("c"));
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(((GameObject?)null).IsAlive());
    }

    [Fact]
    public void Destroy_immediate_is_gone_at_once_and_a_component_leaves_its_object()
    {
        var g = new GameObject("g");
        var r = g.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(r);
        Assert.False(r.IsAlive());
        // Destroying a component also removes it from its object's lookup, while the object itself
        // lives on.
        Assert.Null(g.GetComponent<Recorder>());
        Assert.True(g.IsAlive());
        EngineObject.DestroyImmediate(g);
        Assert.False(g.IsAlive());
    }

    [Fact]
    public void Delayed_destroy_runs_on_scaled_time()
    {
        var g = new GameObject("g");
        EngineObject.Destroy(g, 0.5f);
        Frames(20); // 0.33 s
        Time.timeScale = 0f;
        // The delay must not advance at time scale 0: 100 frames would be about 1.67 s, far past
        // the 0.5 s asked for.
        Frames(100);
        Assert.True(g.IsAlive());
        Time.timeScale = 1f;
        // Together with the first 20 this makes 32 scaled frames, about 0.53 s, which is just past
        // the delay.
        Frames(12);
        Assert.False(g.IsAlive());
    }

    [Fact]
    public void Clone_copies_fields_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var inner = new GameObject("inner");
        inner.transform.SetParent(root.transform);
        inner.transform.localPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        var h2 = inner.AddComponent<Holder>();
        h.Inside = inner;
        h.Sibling = h2;
        h.Outside = outside;
        h.Bones.Add(inner.transform);
        h.Payload.Value = 5;
        h.Payload.Names.Add("x");
        h.Runtime = 99;
        h.Secret = 42;
        h.Callback = () => { };
        h.Own.Uses = 9;
        // Set last to show that the enabled state is copied along with the fields.
        h.enabled = false;

        var clone = EngineObject.Instantiate(root);
        var ch = clone.GetComponent<Holder>()!;
        Assert.Equal("root(Clone)", clone.name);
        Assert.NotSame(inner, ch.Inside);
        // The expected object is found through the clone's own transform, so the check does not
        // depend on the field under test.
        Assert.Same(clone.transform.Find("inner")!.gameObject, ch.Inside);
        Assert.Same(ch.Inside!.GetComponent<Holder>(), ch.Sibling);
        Assert.Same(outside, ch.Outside);
        Assert.Same(ch.Inside.transform, Assert.Single(ch.Bones));
        // The list must be a new one as well as its entries remapped, or adding a bone to the
        // clone would change the original.
        Assert.NotSame(h.Bones, ch.Bones);
        Assert.NotSame(h.Payload, ch.Payload);
        Assert.Equal(5, ch.Payload.Value);
        Assert.Equal(new[] { "x" }, ch.Payload.Names);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(7, ch.Runtime);
        Assert.Equal(42, ch.Secret);
        Assert.Null(ch.Callback);
        Assert.NotSame(h.Own, ch.Own);
        // The original's Uses is 9, so 0 shows that the helper was neither shared nor copied.
        Assert.Equal(0, ch.Own.Uses);
        Assert.Equal(3, ch.Own.Make());
        Assert.False(ch.enabled);
        Assert.Equal(new Vector3(1, 2, 3), ch.Inside.transform.localPosition);
    }

    [Fact]
    public void Template_built_as_asset_gets_no_hooks_until_cloned()
    {
        Recorder.Log.Clear();
        GameObject template;
        // Objects made inside the scope become assets: their components get no hooks and
        // GameObject.Find does not see them. The clone is made after the scope has closed and is
        // an ordinary live object.
        using (Runtime.AssetScope())
        {
            template = new GameObject("T");
            Recorder.NextId = "t";
            template.AddComponent<Recorder>();
        }
        Frames(2);
        Assert.Empty(Recorder.Log);
        Assert.True(template.isAsset);
        Assert.Null(GameObject.Find("T"));
        var clone = EngineObject.Instantiate(template, new Vector3(4, 0, 0), Quaternion.Identity);
        // No frame runs in between, so the clone's hooks are called inside Instantiate.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Recorder.Log);
        Assert.Equal(new Vector3(4, 0, 0), clone.transform.position);
        Assert.False(clone.isAsset);
    }

    [Fact]
    public void Find_by_name_path_and_tag_and_first_component()
    {
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        b.AddComponent<Recorder>();
        // A name with a slash is followed as a path from parent to child, while a bare name also
        // finds a child.
        Assert.Same(b, GameObject.Find("a/b"));
        Assert.Same(b, GameObject.Find("b"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
        a.SetActive(false);
        // Deactivating the parent hides the child from Find and from FindObjectOfType, unless
        // inactive objects are asked for.
        Assert.Null(GameObject.Find("b"));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Transform_parenting_keeps_world_values_and_look_at_turns_forward()
    {
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        // A quarter turn about Y takes forward from +Z to +X.
        p.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var c = new GameObject("c");
        c.transform.position = new Vector3(10, 0, 5);
        c.transform.SetParent(p.transform);
        AssertNear(new Vector3(10, 0, 5), c.transform.position);
        // The world offset from p is (0, 0, 5). Undoing the quarter turn takes +Z to -X, which
        // gives (-5, 0, 0).
        AssertNear(new Vector3(-5, 0, 0), c.transform.localPosition);
        AssertNear(new Vector3(1, 0, 0), p.transform.forward);

        var l = new GameObject("l");
        l.transform.LookAt(new Vector3(0, 0, -3));
        AssertNear(new Vector3(0, 0, -1), l.transform.forward);
        Quaternion before = l.transform.rotation;
        // Looking at its own position gives no direction to turn to, so the rotation must stay as
        // it was.
        l.transform.LookAt(l.transform.position);
        Assert.Equal(before, l.transform.rotation);

        l.transform.eulerAngles = new Vector3(10, 20, 30);
        AssertNear(new Vector3(10, 20, 30), l.transform.eulerAngles);
    }

    [Fact]
    public void World_matrices_follow_every_change_of_a_transform_or_its_ancestors()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        var other = new GameObject("other").transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        a.localPosition = new Vector3(1, 2, 3);
        b.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        c.localScale = new Vector3(2, 1, 1);
        other.localPosition = new Vector3(-4, 0, 9);
        // Each step changes one thing; every matrix read afterwards must be the product worked out from scratch.
        Action[] steps =
        [
            () => a.localPosition = new Vector3(5, 0, 0),
            () => b.localScale = new Vector3(1, 3, 1),
            () => a.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f),
            () => c.position = new Vector3(0, 1, 0),
            () => b.SetParent(other, true),
            () => other.localPosition = new Vector3(0, 0, -2),
            () => b.SetParent(null, false),
            () => c.SetParent(a, false),
            () => EngineObject.DestroyImmediate(a.gameObject),
            () => b.Rotate(0f, 45f, 0f),
        ];
        foreach (Action step in steps)
        {
            // Reads the matrices before the change, so that a cached result exists which the step
            // has to invalidate.
            _ = c.localToWorldMatrix;
            _ = b.localToWorldMatrix;
            step();
            // Starts with c so that a descendant is read before its ancestors have been brought up
            // to date. After a is destroyed, a and its child c are still read and must still
            // match.
            foreach (Transform t in new[] { c, b, a, other })
            {
                // Compared without tolerance, so the engine has to multiply the same factors in
                // the same order as FromScratch.
                Assert.Equal(FromScratch(t), t.localToWorldMatrix);
                Assert.Equal(Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition), t.localMatrix);
            }
        }
    }

    [Fact]
    public void Local_matrix_is_the_product_of_scale_rotation_and_translation_to_the_bit()
    {
        var t = new GameObject("t").transform;
        // The fixed seed makes each run draw the same values, so a failure can be repeated.
        var rng = new System.Random(7);
        float[] special = [0f, -0f, 1f, -1f, 0.5f, 1e30f, -1e30f];
        // About one value in three comes from the special list, and the others are spread from -10
        // to 10.
        float Pick() => rng.Next(3) == 0 ? special[rng.Next(special.Length)] : (float)(rng.NextDouble() * 20.0 - 10.0);
        for (int n = 0; n < 5000; n++)
        {
            var q = new Quaternion(Pick(), Pick(), Pick(), Pick());
            // Skips rotations that are nearly zero or whose squared length overflows. A component
            // of 1e30 squares to 1e60, beyond the float range, so the huge values take part only
            // in scale and position. Writing the test as "not greater" also rejects NaN.
            if (!(q.LengthSquared() > 1e-6f) || !float.IsFinite(q.LengthSquared())) continue;
            t.localScale = new Vector3(Pick(), Pick(), Pick());
            t.localRotation = q;
            t.localPosition = new Vector3(Pick(), Pick(), Pick()) * 0.001f;
            // Built from the values read back from the transform, so anything the setters do to
            // their input affects both sides alike.
            Matrix4x4 product = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            Matrix4x4 local = t.localMatrix;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(BitConverter.SingleToInt32Bits(product[r, c]) == BitConverter.SingleToInt32Bits(local[r, c]),
                        $"[{r},{c}] {product[r, c]} against {local[r, c]} for scale {t.localScale}, rotation {t.localRotation}, position {t.localPosition}");
        }
    }

    [Fact]
    public void Active_in_hierarchy_follows_activation_parenting_and_destruction_of_any_ancestor()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var off = new GameObject("off");
        off.SetActive(false);
        b.transform.SetParent(a.transform, false);
        c.transform.SetParent(b.transform, false);
        (Action step, bool cActive)[] steps =
        [
            (() => { }, true),
            (() => a.SetActive(false), false),
            (() => a.SetActive(true), true),
            (() => b.transform.SetParent(off.transform, false), false),
            (() => off.SetActive(true), true),
            (() => c.SetActive(false), false),
            (() => c.SetActive(true), true),
            (() => EngineObject.DestroyImmediate(c), false),
        ];
        foreach ((Action step, bool cActive) in steps)
        {
            // Reads the state before the step, so that an answer remembered from then would show
            // up as wrong.
            _ = c.activeInHierarchy;
            step();
            Assert.Equal(cActive, c.activeInHierarchy);
        }
    }

    private static Matrix4x4 FromScratch(Transform t)
    {
        Matrix4x4 local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        // Vectors are rows in System.Numerics, so the local matrix comes first and the parent's is
        // multiplied on the right, up to the root.
        return t.parent is null ? local : local * FromScratch(t.parent);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
