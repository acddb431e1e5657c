using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Collection;
using Ombrel.Pattern;
using Ombrel.Sprite;

/// <summary>One row of the scene's decal table.</summary>
[Serializable]
public class SpriteProp
{
    public SpriteType spriteType = SpriteType.NONE;
    /// <summary>Seconds a decal stays before it is hidden and pooled; 0 or less for never.</summary>
    public float lifeTime;
    /// <summary>The looks; each decal takes one at random.</summary>
    public Material[]? materials;
    /// <summary>The crack's size, and the final size of a growing blood decal.</summary>
    public float scaleVal = 3f;
    /// <summary>Seconds a growing blood decal takes to reach its size.</summary>
    public float scaleTime = 5f;
}

/// <summary>
/// The scene's ground-decal table over the framework sprite manager: blood, growing blood and cracks, each kind
/// from a class-wide pool, shown with a look drawn from its row and aged and pooled by the sprite manager.
/// </summary>
public class SpriteComponent : Singleton<SpriteComponent>
{
    private readonly SpriteMgr _spriteMgr = new();
    [SerializeField] private List<SpriteProp> _spritePropList = new();

    /// <summary>The table, for content to fill.</summary>
    public List<SpriteProp> SpritePropList => _spritePropList;

    /// <summary>The live decals.</summary>
    public SpriteMgr SpriteMgr => _spriteMgr;

    public override void Update() => _spriteMgr.OnUpdate();

    /// <summary>Shows one decal of the kind at <paramref name="pos"/> with the Euler angles <paramref name="dir"/> (degrees),
    /// under <paramref name="parent"/> when one is given. Nothing when the table has no row of the kind.</summary>
    public void CreateSprite(SpriteType spriteType, Vector3 pos, Vector3 dir, Transform? parent = null)
    {
        SpriteProp? prop = GetProp(spriteType);
        if (prop is null) return;
        if (prop.materials is not { Length: > 0 })
        {
            Debug.LogWarning($"SpriteComponent: the {spriteType} row has no materials; no decal is shown.");
            return;
        }
        Material mat = prop.materials[Engine.Random.Range(0, prop.materials.Length)];
        int code = (int)prop.spriteType;
        SpriteBase sprite;
        switch (spriteType)
        {
            case SpriteType.CRACK:
                SpriteCrack crack = SpriteCrack.pool.Get();
                crack.Init(code, prop.lifeTime, mat, pos, dir, new Vector3(prop.scaleVal), parent);
                sprite = crack;
                break;
            case SpriteType.BLOOD_BIG:
                SpriteBloodBig big = SpriteBloodBig.pool.Get();
                big.Init(code, prop.lifeTime, mat, pos, dir, prop.scaleVal, prop.scaleTime, parent);
                sprite = big;
                break;
            case SpriteType.BLOOD:
                SpriteBlood blood = SpriteBlood.pool.Get();
                blood.Init(code, prop.lifeTime, mat, pos, dir, parent);
                sprite = blood;
                break;
            default:
                return;
        }
        _spriteMgr.Add(sprite);
    }

    private SpriteProp? GetProp(SpriteType spriteType)
    {
        foreach (SpriteProp p in _spritePropList)
            if (p is not null && p.spriteType == spriteType) return p;
        return null;
    }
}

/// <summary>A blood splat on the ground.</summary>
public class SpriteBlood : SpriteBase
{
    public static readonly Pool<SpriteBlood> pool = new(20, Reset, 0f);

    public new void Init(int spriteCode, float lifeTime, Material? mat, Vector3 pos, Vector3 dir, Transform? parent)
    {
        base.Init(spriteCode, lifeTime, mat, pos, dir, parent);
    }

    public override void Release() => pool.Collect(this);
}

/// <summary>A pool of blood that grows to its size in the ground plane, whatever its parent's scale, and then stays.</summary>
public class SpriteBloodBig : SpriteBase
{
    public static readonly Pool<SpriteBloodBig> pool = new(20, Reset, 0f);

    private float _scaleVal = 3f;
    private float _scaleTime = 5f;

    public void Init(int spriteCode, float lifeTime, Material? mat, Vector3 pos, Vector3 dir, float scaleVal, float scaleTime, Transform? parent)
    {
        base.Init(spriteCode, lifeTime, mat, pos, dir, parent);
        _scaleVal = scaleVal;
        _scaleTime = scaleTime;
        // A reused decal starts small again.
        Quad.transform.localScale = Vector3.One;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (_scaleVal <= 0f || _scaleTime <= 0f || !Quad.IsAlive()) return;
        Transform t = Quad.transform;
        Vector3 p = t.parent.IsAlive() ? t.parent!.localScale : Vector3.One;
        var to = new Vector3(_scaleVal / NonZero(p.X), _scaleVal / NonZero(p.Y), t.localScale.Z / NonZero(p.Z));
        t.localScale = Vector3.Lerp(Vector3.One, to, MathF.Min(PassTime / _scaleTime, 1f));
    }

    // A flattened parent axis cannot be divided out; that axis is left unscaled.
    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    public override void Release() => pool.Collect(this);
}

/// <summary>A crack in the ground.</summary>
public class SpriteCrack : SpriteBase
{
    public static readonly Pool<SpriteCrack> pool = new(20, Reset, 0f);

    public void Init(int spriteCode, float lifeTime, Material? mat, Vector3 pos, Vector3 dir, Vector3 scale, Transform? parent)
    {
        base.Init(spriteCode, lifeTime, mat, pos, dir, parent);
        Quad.transform.localScale = scale;
    }

    public override void Release() => pool.Collect(this);
}
