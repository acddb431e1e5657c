using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.Collection;

namespace Ombrel.UI;

/// <summary>The ten digit pictures of a number font: slot i holds digit i.</summary>
public class NumFontAsset : EngineObject
{
    public Engine.Rendering.Sprite?[] numSprites = new Engine.Rendering.Sprite?[10];
}

/// <summary>
/// A whole number shown as a row of digit images from a <see cref="NumFontAsset"/>. The number can be held to a
/// fixed number of places, padded in front with visible zeros or with invisible place holders that keep the row's
/// width. Each digit is a small UI object ("Num") from one class-wide pool shared by every number, given back when
/// the number changes; the object lays its children out in a row in sibling order (a layout set in the scene).
/// </summary>
public class NumFont : Behaviour
{
    /// <summary>The idle digit objects of all numbers (at most ten kept).</summary>
    private static readonly Pool<GameObject> _pool = new(10, null, 0f, static () => new GameObject("Num", typeof(RectTransform), typeof(Image)));

    public ulong _val;
    public NumFontAsset? _numFontAsset;
    public int fixedNumLength;
    public bool paddingByZero;

    /// <summary>Idle digit objects waiting in the shared pool (for tests).</summary>
    public static int PooledCount => _pool.Count;

    /// <summary>The value shown. A write of another value that fits the fixed length redraws; any other write changes nothing.</summary>
    public ulong Value
    {
        get => _val;
        set
        {
            if (value == _val || !Fits(value)) return;
            SetValue(value);
        }
    }

    public override void Start()
    {
        if (!CheckVal()) return;
        // The children the scene placed (not pooled) make way for the number's own digits.
        for (int i = transform.childCount - 1; i >= 0; i--) DestroyImmediate(transform.GetChild(i).gameObject);
        CreateImage(_val, true);
    }

    /// <summary>Redraws the value already held (so a preset value shows).</summary>
    public void RefreshOnInspector()
    {
        if (isActiveAndEnabled && CheckVal()) SetValue(_val);
    }

    /// <summary>Whether the held value fits the fixed length (no fixed length: always; a negative one: never).</summary>
    public bool CheckVal() => Fits(_val);

    // The test is made on whole numbers: in single precision 99,999,999 rounds to 10^8 and would be refused in
    // eight places, so the length of the number's decimal form is what counts.
    private bool Fits(ulong val)
    {
        if (fixedNumLength == 0) return true;
        if (fixedNumLength < 0) return false;
        return DigitCount(val) <= fixedNumLength;
    }

    private static int DigitCount(ulong val)
    {
        int n = 1;
        while (val >= 10) { val /= 10; n++; }
        return n;
    }

    private void SetValue(ulong val)
    {
        _val = val;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            GameObject digit = transform.GetChild(i).gameObject;
            digit.SetActive(false);
            int before = _pool.Count;
            _pool.Collect(digit);
            // A digit the full pool does not keep would be left over, detached; it goes now.
            if (_pool.Count == before) { digit.transform.SetParent(null, false); Destroy(digit); }
        }
        transform.DetachChildren();
        CreateImage(val, true);
    }

    private void CreateImage(ulong val, bool first)
    {
        ulong digit = val % 10;
        if (val >= 10) CreateImage(val / 10, false);
        Engine.Rendering.Sprite?[]? sprites = _numFontAsset.IsAlive() ? _numFontAsset!.numSprites : null;
        if (sprites is not null && (int)digit < sprites.Length && sprites[(int)digit] is { } s) AddNumObj(s);
        if (!first) return;
        for (int i = transform.childCount; i < fixedNumLength; i++) AddNumObj(null);
    }

    private void AddNumObj(Engine.Rendering.Sprite? sprite)
    {
        GameObject go = TakeDigit();
        go.layer = gameObject.layer;
        go.name = "Num";
        Transform t = go.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        Image image = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        image.sprite = sprite;
        Color c = image.color;
        if (sprite is not null) image.color = new Color(c.r, c.g, c.b, 1f);
        else
        {
            t.SetAsFirstSibling();
            image.sprite = _numFontAsset.IsAlive() && _numFontAsset!.numSprites.Length > 0 ? _numFontAsset.numSprites[0] : null;
            image.color = new Color(c.r, c.g, c.b, paddingByZero ? 1f : 0f);
        }
        go.SetActive(true);
    }

    // Idle digits lie loose in the scene, so a scene load may have destroyed some: those are passed over.
    private static GameObject TakeDigit()
    {
        while (_pool.Count > 0)
        {
            GameObject idle = _pool.Get();
            if (idle.IsAlive()) return idle;
        }
        return _pool.Get();
    }
}
