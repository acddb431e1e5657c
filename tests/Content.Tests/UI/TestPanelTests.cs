/*
 * Builds the test panel under a main camera, moves a scripted pointer over its button and checks
 * the tint, the click count and the figure's separate rendering. The input source is static, so
 * the constructor installs the pointer and Dispose removes it again.
 */
using System.Numerics;
using Content.UI;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Content.Tests.UI;

public class TestPanelTests : ContentTest
{
    private readonly ScriptedInput _pointer = new();

    public TestPanelTests() => Input.Source = _pointer;

    public override void Dispose()
    {
        Input.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// Sets the pointer before the tick, so that same frame sees the new position and button state.
    /// </summary>
    private void Step(Vector2 at, bool held)
    {
        _pointer.PointerPosition = at;
        _pointer.SetMouseButton(0, held);
        Runtime.Tick(1f / 60f);
    }

    [Fact]
    public void The_button_lights_under_the_pointer_and_counts_clicks()
    {
        var main = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Canvas canvas = TestPanel.Build(main);
        Runtime.Tick(1f / 60f);
        Transform button = canvas.transform.Find("Panel/Button")!;
        var corners = new Vector3[4];
        ((RectTransform)button).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the button.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Image image = button.gameObject.GetComponent<Image>()!;

        Step(new Vector2(1000, 100), false);
        Color normal = image.canvasRenderer.GetColor();
        Step(centre, false);
        // The extra 0.2 s gives the tint time to move away from the normal colour.
        Runtime.Tick(0.2f);
        Assert.NotEqual(normal, image.canvasRenderer.GetColor());

        // A press and a release in separate frames make one click, so these four steps make two.
        Step(centre, true);
        Step(centre, false);
        Step(centre, true);
        Step(centre, false);
        Text clicks = canvas.transform.Find("Panel/Clicks")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(string.Format(TestPanel.ClicksFormat, 2), clicks.text);

        // The figure's layer is drawn by the panel's camera only.
        Assert.False(main.DrawsLayer(TestPanel.FigureLayer));
        RawImage tv = canvas.transform.Find("Panel/TVShow")!.gameObject.GetComponent<RawImage>()!;
        Assert.IsType<RenderTexture>(tv.texture);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
