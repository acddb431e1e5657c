using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Ombrel.Sprite;

/// <summary>
/// Base of a timed flat decal: a 1 by 1 quad placed in the scene that ages with the scaled frame time and
/// expires after its life time (0 or less: never). Subclasses keep their own pools and give the sprite back
/// from <see cref="Release"/>.
/// </summary>
public abstract class SpriteBase
{
    protected int _spriteCode;
    protected float _lifeTime;

    /// <summary>Seconds aged since the last <see cref="Reset()"/>.</summary>
    protected float PassTime { get; private set; }

    /// <summary>The quad that shows the sprite.</summary>
    protected GameObject Quad { get; private set; }

    public int SpriteCode => _spriteCode;
    public float LifeTime => _lifeTime;

    protected SpriteBase()
    {
        Quad = MakeQuad();
        Reset();
    }

    private static GameObject MakeQuad()
    {
        GameObject quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        Collider? collider = quad.GetComponent<Collider>();
        if (collider is not null) collider.enabled = false;
        return quad;
    }

    /// <summary>
    /// Sets the kind and life time, dresses the quad with <paramref name="mat"/>, puts it under
    /// <paramref name="parent"/> (the scene root when none) at <paramref name="pos"/> with the world Euler
    /// angles <paramref name="dir"/> (degrees) and shows it. The age is not reset here.
    /// </summary>
    protected void Init(int spriteCode, float lifeTime, Material? mat, Vector3 pos, Vector3 dir, Transform? parent)
    {
        _spriteCode = spriteCode;
        _lifeTime = lifeTime;
        // A pooled sprite can outlive its quad (a scene load destroys the scene's objects); it gets a new one.
        if (!Quad.IsAlive()) Quad = MakeQuad();
        MeshRenderer? renderer = Quad.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.sharedMaterial = mat;
        Quad.transform.SetParent(parent.IsAlive() ? parent : null);
        Quad.transform.position = pos;
        Quad.transform.eulerAngles = dir;
        Show();
    }

    public void Show()
    {
        if (Quad.IsAlive()) Quad.SetActive(true);
    }

    public void Hide()
    {
        if (Quad.IsAlive()) Quad.SetActive(false);
    }

    /// <summary>Sets the age to 0.</summary>
    protected virtual void Reset() => PassTime = 0f;

    public virtual bool IsExpired() => _lifeTime > 0f && _lifeTime <= PassTime;

    /// <summary>Ages the sprite by the frame time.</summary>
    public virtual void OnUpdate() => PassTime += Time.deltaTime;

    /// <summary>Where a subclass gives the sprite back to its pool.</summary>
    public virtual void Release() { }

    /// <summary>The reset callback for a subclass's pool.</summary>
    public static void Reset(SpriteBase sprite) => sprite.Reset();
}
