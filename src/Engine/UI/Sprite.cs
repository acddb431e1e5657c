using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A picture cut from a texture: its rectangle in the texture's pixels (origin bottom-left), a pivot in
/// pixels from the rectangle's lower-left corner, and a border (left, bottom, right, top, in pixels) that
/// a sliced image keeps unstretched.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>
    /// Cuts a sprite. <paramref name="pivot"/> is a fraction of the rectangle (0.5, 0.5 is the centre).
    /// A rectangle outside the texture is clipped to it (with a logged error); a missing texture gives a
    /// sprite without one (drawn in flat colour).
    /// </summary>
    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (texture.IsAlive())
        {
            Rect full = new(0f, 0f, texture!.width, texture.height);
            float xMin = Math.Clamp(rect.xMin, 0f, full.width), yMin = Math.Clamp(rect.yMin, 0f, full.height);
            float xMax = Math.Clamp(rect.xMax, 0f, full.width), yMax = Math.Clamp(rect.yMax, 0f, full.height);
            Rect clipped = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
            if (clipped != rect)
            {
                Debug.LogError($"Sprite.Create: the rectangle {rect} lies outside the {texture.width}×{texture.height} texture {texture.name}; it was clipped.");
                rect = clipped;
            }
        }
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0f) pixelsPerUnit = 100f;
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y)) pivot = new Vector2(0.5f, 0.5f);
        border = Vector4.Max(Vector4.Zero, border);
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border) { name = texture?.name ?? "Sprite" };
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0f, 0f, texture?.width ?? 0, texture?.height ?? 0), new Vector2(0.5f, 0.5f));

    public Texture2D? texture { get; }

    /// <summary>Where the sprite lies in its texture, in pixels (origin bottom-left).</summary>
    public Rect rect { get; }

    /// <summary>Same as <see cref="rect"/>: sprites here are never trimmed.</summary>
    public Rect textureRect => rect;

    /// <summary>Pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 pivot { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 border { get; }

    public float pixelsPerUnit { get; }

    /// <summary>The rectangle as texture coordinates (0..1, v up).</summary>
    public Rect uvRect
    {
        get
        {
            Texture2D? t = texture;
            if (!t.IsAlive() || t!.width <= 0 || t.height <= 0) return new Rect(0f, 0f, 1f, 1f);
            return new Rect(rect.x / t.width, rect.y / t.height, rect.width / t.width, rect.height / t.height);
        }
    }

    /// <summary>The outer texture coordinates as (u min, v min, u max, v max).</summary>
    public Vector4 outerUV
    {
        get { Rect u = uvRect; return new Vector4(u.xMin, u.yMin, u.xMax, u.yMax); }
    }

    /// <summary>The texture coordinates inside the border as (u min, v min, u max, v max).</summary>
    public Vector4 innerUV
    {
        get
        {
            Texture2D? t = texture;
            if (!t.IsAlive() || t!.width <= 0 || t.height <= 0) return outerUV;
            return new Vector4((rect.xMin + border.X) / t.width, (rect.yMin + border.Y) / t.height,
                (rect.xMax - border.Z) / t.width, (rect.yMax - border.W) / t.height);
        }
    }
}

/// <summary>A named set of sprites, usually cut from one texture ("Atlas/ItemAtlas").</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public SpriteAtlas(string name) => this.name = name;

    public int spriteCount => _ordered.Count;

    /// <summary>Adds a sprite under its own name; a second sprite of the same name replaces the first (with a warning).</summary>
    public void Add(Sprite sprite)
    {
        if (!sprite.IsAlive()) { Debug.LogError($"SpriteAtlas {name}: refused a missing sprite."); return; }
        if (_sprites.TryGetValue(sprite.name, out Sprite? old))
        {
            Debug.LogWarning($"SpriteAtlas {name}: a second sprite named \"{sprite.name}\" replaces the first.");
            _ordered.Remove(old);
        }
        _sprites[sprite.name] = sprite;
        _ordered.Add(sprite);
    }

    /// <summary>The sprite of that name, or null (with a logged warning) when the atlas has none.</summary>
    public Sprite? GetSprite(string name)
    {
        if (name is not null && _sprites.TryGetValue(name, out Sprite? s) && s.IsAlive()) return s;
        Debug.LogWarning($"SpriteAtlas {this.name}: no sprite named \"{name}\".");
        return null;
    }

    public bool Contains(string name) => name is not null && _sprites.ContainsKey(name);

    /// <summary>Fills the array with the atlas's sprites in the order they were added; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        if (sprites is null) return 0;
        int n = Math.Min(sprites.Length, _ordered.Count);
        for (int i = 0; i < n; i++) sprites[i] = _ordered[i];
        return n;
    }
}
