/*
 * Hands the scene manager a builder under SceneName, so nothing is made until that scene is
 * loaded. Build sets up the camera and canvas, gathers sprites from the atlases and the paper sets
 * into one list, then makes a captioned cell in the grid for each. The art comes through Resources
 * by path, so it has to be registered before the scene is built. The number sample hangs on the
 * canvas itself, outside the grid's layout.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;
using static Content.UI.UIKit;

namespace Content.UI;

/// <summary>
/// A developer's scene that lays out every picture of the interface on one canvas: the combat atlas, the screens'
/// atlas, the number font (showing a number) and the pages of both books, each with its name under it.
/// </summary>
public static class InterfaceGallery
{
    public const string SceneName = "InterfaceGallery";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.32f, 0.3f, 0.28f, 1f);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        RectTransform grid = Fill("Grid", canvasGo.transform);
        GridLayoutGroup layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(84f, 84f);
        layout.spacing = new Vector2(4f, 4f);
        layout.padding = new RectOffset { left = 8, top = 8, right = 8, bottom = 8 };
        var sprites = new List<Sprite>();
        foreach (string path in new[] { UIArt.CombatAtlasPath, UIArt.ScreenAtlasPath })
        {
            SpriteAtlas? atlas = Resources.Load<SpriteAtlas>(path);
            // An atlas that does not load is left out, and the gallery still shows the rest.
            if (atlas is null) continue;
            var all = new Sprite[atlas.spriteCount];
            atlas.GetSprites(all);
            sprites.AddRange(all);
        }
        // Empty pages are dropped before the count, so each set gives up to four real pages; a set
        // holding fewer gives what it has.
        foreach (string path in new[] { UIArt.StoryPapersPath, UIArt.StagePapersPath })
            if (Resources.Load<PaperSet>(path) is { } set) sprites.AddRange(set.papers.Where(p => p is not null).Take(4)!);
        foreach (Sprite s in sprites)
        {
            // The grid layout places the cells, so the zero position here does not matter; the
            // size repeats layout.cellSize and should change with it.
            RectTransform cell = Rect(s.name, grid, Centre, Vector2.Zero, new Vector2(84f, 84f));
            Img(cell, null, color: new Color(0.2f, 0.18f, 0.17f, 1f));
            RectTransform pic = Rect("Picture", cell, Centre, new Vector2(0f, 6f), new Vector2(72f, 64f));
            Image img = Img(pic, s);
            img.preserveAspect = true;
            Label(cell, "Name", s.name, new Vector2(0.5f, 0f), new Vector2(0f, 7f), new Vector2(84f, 14f), 10, Color.white);
        }
        RectTransform num = Rect("Number", canvasGo.transform, new Vector2(1f, 0f), new Vector2(-200f, 60f), new Vector2(360f, 60f));
        HorizontalLayoutGroup row = num.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childControlWidth = row.childControlHeight = true;
        // Without forced expansion the digits stay together instead of spreading over the 360-wide
        // row.
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        NumFont nf = num.gameObject.AddComponent<NumFont>();
        nf._numFontAsset = Resources.Load<NumFontAsset>(UIArt.NumFontPath);
        nf._val = 1234567890;
    }
}
