/*
 * Runs three small components in a bare scene and checks what each leaves behind: a label on a
 * page, a warning in the log, a distance walked. The constructor puts a scripted key source into
 * the static Input.Source before each test and Dispose takes it out again. Key tests press a key
 * and then call Frames, since the components react while frames run.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.UI;

public class TestComponentTests : GameTest
{
    private readonly ScriptedInput _keys = new();

    public TestComponentTests() => Input.Source = _keys;

    public override void Dispose()
    {
        // Input.Source is static, so a source left here would carry its pressed keys into a later
        // test.
        Input.Source = null;
        base.Dispose();
    }

    [Fact]
    public void A_shown_page_gets_one_label_with_its_number()
    {
        var page = new GameObject("page", typeof(RectTransform), typeof(Image));
        var t = new GameObject("t").AddComponent<testPageFlip>();
        t.OnPageShow(3, page.GetComponent<Image>());
        // The second call passes 4, yet one label reading "page 3" is expected: the first call's
        // label stays as it is.
        t.OnPageShow(4, page.GetComponent<Image>());
        Transform label = Assert.Single(Enumerable.Range(0, page.transform.childCount).Select(page.transform.GetChild));
        Assert.Equal("buttonObj", label.name);
        Assert.Equal("page 3", label.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_log_key_outside_a_stage_warns_and_drops_nothing()
    {
        new GameObject("bench").AddComponent<testAnimationMix>();
        Frames(1);
        _keys.Press(KeyCode.Space);
        Frames(1);
        _keys.Release(KeyCode.Space);
        Frames(1);
        Assert.Contains(Warnings, w => w.Contains("Space does nothing here"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Simple_move_walks_forward_on_the_vertical_axis()
    {
        // A unit cube stretched to 20 x 1 x 20 and centred at y = -0.5 has its top at y = 0, just
        // under the walker's start at 0.1.
        var floor = GameObject.CreatePrimitive(PrimitiveType.Cube);
        floor.transform.localScale = new Vector3(20f, 1f, 20f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        var go = new GameObject("walker");
        go.transform.position = new Vector3(0f, 0.1f, 0f);
        go.AddComponent<CharacterController>();
        go.AddComponent<testSimpleMove>();
        Frames(1);
        _keys.Press(KeyCode.W);
        Frames(60);
        Assert.InRange(go.transform.position.Z, 2f, 3.5f);
    }
}
