/*
 * Tests how graphics build their meshes and how a canvas turns them into draw commands. Changing a
 * property marks a graphic for rebuilding, and the next frame does it, so tests run Frames before
 * reading meshVertices. Area and Covers judge a mesh by its triangles, without depending on how it
 * was split. PaintRed and QuadRow stand for the two ways of extending a graphic: altering a
 * finished mesh and building one. The later tests collect a UIDrawList and follow its commands to
 * clips, indices and vertices.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Paints every vertex of its graphic red.</summary>
public class PaintRed : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            // One vertex is read into v, changed and written back at the same index, so position
            // and texture coordinates survive and just the colour differs.
            vh.PopulateUIVertex(ref v, i);
            v.color = new Color32(255, 0, 0, 255);
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>A graphic that builds its own mesh: a row of <see cref="count"/> small quads.</summary>
public class QuadRow : MaskableGraphic
{
    /// <summary>
    /// A plain field cannot announce a change, so whoever sets it must call SetVerticesDirty to get
    /// a new mesh.
    /// </summary>
    public int count = 3;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Starts from an empty helper so that quads of an earlier build cannot remain.
        vh.Clear();
        var quad = new UIVertex[4];
        for (int i = 0; i < count; i++)
        {
            // The array is reused for each quad, so its vertices are reset to defaults before the
            // positions go in.
            for (int k = 0; k < 4; k++) quad[k] = UIVertex.simpleVert;
            quad[0].position = new Vector3(i * 10, 0, 0);
            quad[1].position = new Vector3(i * 10, 5, 0);
            quad[2].position = new Vector3(i * 10 + 5, 5, 0);
            quad[3].position = new Vector3(i * 10 + 5, 0, 0);
            // Each quad adds four vertices of its own, which gives 12 for a count of 3 and 20 for
            // 5. Quads are 5 wide and start 10 apart.
            vh.AddUIVertexQuad(quad);
        }
    }
}

public class GraphicTests : UITest
{
    /// <summary>
    /// The sprite takes the right half of a texture twice its size, so its horizontal texture
    /// coordinates run from 0.5 to 1. A mesh that ignored the atlas position would use 0 to 1 and
    /// be caught.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border = default)
    {
        var tex = new Texture2D(w * 2, h * 2) { name = "atlas" };
        Sprite s = Sprite.Create(tex, new Rect(w, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);
        s.name = "s";
        return s;
    }

    private static float Area(Graphic g)
    {
        float a = 0f;
        IReadOnlyList<UIVertex> v = g.meshVertices;
        IReadOnlyList<int> ix = g.meshIndices;
        for (int i = 0; i < ix.Count; i += 3)
        {
            Vector3 p = v[ix[i]].position, q = v[ix[i + 1]].position, r = v[ix[i + 2]].position;
            // Half the cross product of two edges is the triangle's area. The absolute value makes
            // winding irrelevant, while overlapping triangles count twice and so spoil the total.
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X)) / 2f;
        }
        return a;
    }

    /// <summary>Whether the built mesh covers a local point.</summary>
    private static bool Covers(Graphic g, Vector2 pt)
    {
        IReadOnlyList<UIVertex> v = g.meshVertices;
        IReadOnlyList<int> ix = g.meshIndices;
        for (int i = 0; i < ix.Count; i += 3)
        {
            var quad = new UIClipQuad
            {
                p0 = new(v[ix[i]].position.X, v[ix[i]].position.Y),
                p1 = new(v[ix[i + 1]].position.X, v[ix[i + 1]].position.Y),
                p2 = new(v[ix[i + 2]].position.X, v[ix[i + 2]].position.Y),
            };
            // Repeating the last corner turns the triangle into a quad with one empty edge, which
            // lets the clip quad's own point test be used.
            quad.p3 = quad.p2;
            if (quad.Contains(pt)) return true;
        }
        return false;
    }

    /// <summary>
    /// The image spans -50 to 50 on both axes. A horizontal fill of 0.25 from the left covers -50
    /// to -25, so -40 is inside and 40 outside. The radial rows cut along an axis or a diagonal of
    /// the square, where the share of the angle equals the share of the area, so one area formula
    /// serves all rows. Each outside point mirrors the inside one, which catches a wrong origin or
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.25f, -40f, 0f, 40f, 0f)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.25f, 40f, 0f, -40f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, true, 0.5f, 0f, 20f, 0f, -20f)]
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.5f, -20f, 40f, 40f, -20f)]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f, -30f, 10f, 30f, 10f)]
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.25f, -20f, -20f, 20f, -20f)]
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.25f, 20f, -20f, -20f, -20f)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.125f, 10f, 40f, -10f, 40f)]
    public void Filled_images_cover_their_share(Image.FillMethod method, int origin, bool clockwise, float amount, float inX, float inY, float outX, float outY)
    {
        Canvas canvas = MakeCanvas();
        Image img = ImageBox(canvas.transform, "fill", Vector2.Zero, new Vector2(100, 100));
        img.sprite = MakeSprite(50, 50);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        Frames(1);
        Assert.Equal(amount * 100f * 100f, Area(img), 1);
        Assert.True(Covers(img, new Vector2(inX, inY)), "should cover the inside point");
        Assert.False(Covers(img, new Vector2(outX, outY)), "should leave the outside point");
        // Texture coordinates follow the sprite's place in its atlas (the right half of the texture).
        foreach (UIVertex v in img.meshVertices) Assert.InRange(v.uv0.X, 0.5f - 1e-4f, 1f + 1e-4f);

        img.fillAmount = 0f;
        Frames(1);
        // An empty fill builds no vertices at all, not triangles of zero size.
        Assert.Empty(img.meshVertices);
    }

    [Fact]
    public void Sliced_images_keep_their_borders()
    {
        Canvas canvas = MakeCanvas();
        Image img = ImageBox(canvas.transform, "panel", Vector2.Zero, new Vector2(200, 100));
        img.sprite = MakeSprite(40, 40, new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        Frames(1);
        // Nine pieces with four vertices each. Dropping the centre later takes away one piece and
        // leaves 32.
        Assert.Equal(36, img.meshVertices.Count);
        // The lower-left corner piece stays 10 by 10.
        Assert.Equal(new Vector3(-100, -50, 0), img.meshVertices[0].position);
        // Vertices 0 and 2 are opposite corners of the first piece, so their difference shows its
        // size: the border of 10 is kept although the image is stretched to 200 by 100.
        Assert.Equal(new Vector3(-90, -40, 0), img.meshVertices[2].position);
        img.fillCenter = false;
        Frames(1);
        Assert.Equal(32, img.meshVertices.Count);

        img.type = Image.Type.Simple;
        // Takes the size of the sprite, 40 by 40, in place of the size the box was given.
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 40), img.rectTransform!.sizeDelta);
    }

    [Fact]
    public void Mesh_effects_rewrite_vertices_and_custom_graphics_build_their_own()
    {
        Canvas canvas = MakeCanvas();
        Image img = ImageBox(canvas.transform, "img", Vector2.Zero, new Vector2(10, 10));
        PaintRed effect = img.gameObject.AddComponent<PaintRed>();
        Frames(1);
        Assert.All(img.meshVertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        effect.enabled = false;
        Frames(1);
        // Disabling the effect must cause a rebuild by itself; white shows that the red was not
        // baked into the graphic.
        Assert.All(img.meshVertices, v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));

        QuadRow row = Box(canvas.transform, "row", Vector2.Zero, new Vector2(10, 10), typeof(QuadRow)).gameObject.GetComponent<QuadRow>()!;
        Frames(1);
        Assert.Equal(12, row.meshVertices.Count);
        row.count = 5;
        row.SetVerticesDirty();
        Frames(1);
        Assert.Equal(20, row.meshVertices.Count);
    }

    [Fact]
    public void Cross_fades_run_on_unscaled_time_when_asked()
    {
        Canvas canvas = MakeCanvas();
        Image a = ImageBox(canvas.transform, "a", Vector2.Zero, new Vector2(10, 10));
        Image b = ImageBox(canvas.transform, "b", Vector2.Zero, new Vector2(10, 10));
        Time.timeScale = 0f;
        a.CrossFadeAlpha(0f, 1f, true);
        b.CrossFadeAlpha(0f, 1f, false);
        // Thirty frames are half of the one-second fade. With the time scale at 0, the fade on
        // game time must not have moved.
        Frames(30);
        Assert.Equal(0.5f, a.canvasRenderer.GetAlpha(), 2);
        Assert.Equal(1f, b.canvasRenderer.GetAlpha(), 4);
        Frames(40);
        Assert.Equal(0f, a.canvasRenderer.GetAlpha(), 4);

        // A duration of 0 applies at once, so no frame is run before the check.
        a.CrossFadeAlpha(1f, 0f, true);
        Assert.Equal(1f, a.canvasRenderer.GetAlpha(), 4);
        // The time scale is static and would otherwise stay at 0 for code that runs afterwards.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Draw_list_follows_hierarchy_order_with_GroupAlpha_and_mask_clips()
    {
        Canvas canvas = MakeCanvas();
        Image back = ImageBox(canvas.transform, "back", Vector2.Zero, new Vector2(400, 400));
        Image mask = ImageBox(back.transform, "mask", Vector2.Zero, new Vector2(100, 100));
        mask.gameObject.AddComponent<Mask>();
        // A quarter turn maps the square onto itself, so the points checked below stay valid while
        // the clip has to be built from turned corners.
        mask.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Image inner = ImageBox(mask.transform, "inner", Vector2.Zero, new Vector2(300, 300));
        Image inner2 = ImageBox(inner.transform, "inner2", Vector2.Zero, new Vector2(50, 50));
        // This mask is not drawn but must still clip its child. That is why inner2 is missing from
        // the list below while the deepest image has two clip quads.
        inner2.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Image deepest = ImageBox(inner2.transform, "deepest", Vector2.Zero, new Vector2(10, 10));
        Image top = ImageBox(canvas.transform, "top", Vector2.Zero, new Vector2(10, 10));
        top.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Frames(1);

        var list = new UIDrawList();
        UISystem.CollectDrawList(list);
        Assert.Equal(["back", "mask", "inner", "deepest", "top"], list.graphics.Select(g => g.name));
        Assert.Equal(5, list.graphics.Count);
        // Graphics of one texture and clip share a command: back and the mask itself are unclipped.
        UIDrawCommand first = list.commands[0];
        Assert.Equal(0, first.clip);
        // Two quads of six indices each: back and mask are merged into one command.
        Assert.Equal(12, first.indexCount);
        UIClip clipInner = list.clips[list.commands[1].clip];
        Assert.Equal(1, clipInner.quadCount);
        Assert.True(clipInner.Contains(Centre(49, 49)));
        Assert.False(clipInner.Contains(Centre(51, 0)));
        UIClip clipDeep = list.clips[list.commands[2].clip];
        Assert.Equal(2, clipDeep.quadCount);
        // 30 from the centre is inside the outer mask, which reaches 50, but outside the inner
        // one, which reaches 25. Both quads must hold for a point to be visible.
        Assert.False(clipDeep.Contains(Centre(30, 0)));
        Assert.Equal(0, list.commands[3].clip);
        // A command points into the index list, and the index there points to the vertex. Half of
        // 255 is 127.5, so either rounding is accepted.
        UIDrawVertex tv = list.vertices[list.indices[list.commands[3].firstIndex]];
        Assert.InRange(tv.color.a, (byte)127, (byte)128);
        // Vertices are in screen pixels.
        Assert.Contains(list.vertices, v => v.position == Centre(-200, -200));
    }

    [Fact]
    public void A_RenderTexture_shows_through_a_RawImage()
    {
        // A second camera draws a figure on its own layer into a texture that the panel shows.
        const int figureLayer = 8;
        var main = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        // Clearing one bit hides the figure layer from the main camera and leaves its other layers
        // alone; the second camera gets that bit and nothing else.
        main.cullingMask &= ~(1 << figureLayer);
        var rtex = new RenderTexture(256, 512, 16);
        var tv = new GameObject("TVCamera", typeof(Camera)).GetComponent<Camera>()!;
        tv.cullingMask = 1 << figureLayer;
        tv.targetTexture = rtex;
        Canvas canvas = MakeCanvas();
        RawImage screen = Box(canvas.transform, "TVShow", Vector2.Zero, Vector2.One, typeof(RawImage)).gameObject.GetComponent<RawImage>()!;
        screen.texture = rtex;
        // The box was made 1 by 1, so the size checked below can only come from the texture.
        screen.SetNativeSize();
        Frames(1);

        Assert.Equal(new Vector2(256, 512), screen.rectTransform!.rect.size);
        Assert.False(main.DrawsLayer(figureLayer));
        Assert.True(tv.DrawsLayer(figureLayer));
        var list = new UIDrawList();
        UISystem.CollectDrawList(list);
        // Single also requires that the panel produces exactly one command, and the texture must
        // be the same object, not a copy.
        Assert.Same(rtex, list.commands.Single().texture);
    }
}
