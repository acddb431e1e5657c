using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>A canvas with a small in-fight display template bound to a <see cref="ViewArena"/>, and the UI facade.</summary>
public static class ArenaView
{
    public static readonly string[] Paths = ["BossComing", "Drunken", "WayIndicator", "BeatCount", "BeatCount/BeatCountVal", "BeatCount/BeatWord", "Exp", "Exp/ExpVal"];

    public static ViewArena Build(bool withFacade = true, bool withAtlas = true)
    {
        if (withAtlas)
        {
            var atlas = new SpriteAtlas("CombatAtlas");
            foreach (string s in new[] { "win", "fail" })
            {
                Sprite sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0f, 0f, 64f, 32f), new Vector2(0.5f, 0.5f));
                sprite.name = s;
                atlas.Add(sprite);
            }
            Resources.Register(ViewArena.CombatAtlasPath, atlas);
        }
        if (withFacade) new GameObject("UI").AddComponent<UIFacadeComponent>();

        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var root = new GameObject("ViewArena", typeof(RectTransform));
        root.transform.SetParent(canvas.transform, false);
        foreach (string path in Paths)
        {
            int slash = path.LastIndexOf('/');
            Transform parent = slash < 0 ? root.transform : root.transform.Find(path[..slash])!;
            string leaf = path[(slash + 1)..];
            Type graphic = leaf switch { "BeatCountVal" or "ExpVal" => typeof(Text), "BeatCount" or "Exp" => typeof(RectTransform), _ => typeof(Image) };
            var go = new GameObject(leaf, typeof(RectTransform), graphic);
            go.transform.SetParent(parent, false);
            if (leaf == "WayIndicator") go.GetComponent<Image>()!.type = Image.Type.Filled;
        }
        var view = new ViewArena();
        view.UIRoot = root;
        view.Init();
        return view;
    }

    public static GameObject Child(ViewArena view, string path) => view.UIRoot!.transform.Find(path)!.gameObject;
}
