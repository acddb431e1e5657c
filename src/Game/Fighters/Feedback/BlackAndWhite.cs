using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Utilities;

/// <summary>
/// Turns the picture grey: added to the main camera's object (the failure display does it with the shader
/// "Shaders/BlackAndWhite"), it fades the camera's image from colour to grey over about 3.3 seconds at the
/// default speed and keeps it grey until it is removed.
/// </summary>
public class BlackAndWhite : Behaviour
{
    /// <summary>The grey-scale shader; set by whoever adds the component.</summary>
    public Shader? shader;

    private float _speed = 3f;
    private Material? _material;
    private float _grayFactor;
    private Camera? _camera;

    /// <summary>0 for full colour, 1 for grey.</summary>
    public float GrayFactor => _grayFactor;

    public float Speed { get => _speed; set => _speed = value; }

    /// <summary>The material the image is copied through (made when the component starts).</summary>
    public Material? Material => _material;

    public override void OnEnable()
    {
        _grayFactor = 0f;
        AttachPass();
    }

    public override void Start()
    {
        if (!shader.IsAlive())
        {
            Debug.LogWarning("BlackAndWhite: no grey-scale shader is set; the picture stays in colour.", this);
            return;
        }
        _material = new Material(shader!) { name = "BlackAndWhite" };
        _material.SetFloat("_GrayFactor", _grayFactor);
        AttachPass();
    }

    public override void Update()
    {
        if (_grayFactor < 1f) _grayFactor += Time.deltaTime * _speed * 0.1f;
    }

    // The camera copies its rendered image through the material after it has drawn the scene; the factor
    // is written just before, so the frame shows this frame's value.
    public override void LateUpdate()
    {
        if (_material is not null) _material.SetFloat("_GrayFactor", _grayFactor);
    }

    public override void OnDisable() => DetachPass();

    public override void OnDestroy() => DetachPass();

    private void AttachPass()
    {
        if (_material is null) return;
        _camera ??= GetComponent<Camera>();
        if (_camera.IsAlive()) _camera!.AddPostPass(_material);
        else Debug.LogWarning("BlackAndWhite: its object has no camera; nothing is greyed.", this);
    }

    private void DetachPass()
    {
        if (_camera.IsAlive() && _material is not null) _camera!.RemovePostPass(_material);
    }
}

/// <summary>Makes its object pulse in size when it starts.</summary>
#pragma warning disable CS8981 // the content names this component in lower case
public class blink : Behaviour
{
    public Vector3 scaleSmooth = new(0.2f, 0.2f, 0.2f);
    public float speed = 3f;

    public override void Start() => TransformTools.Instance.Blink(transform, scaleSmooth, speed, 0f);
}
#pragma warning restore CS8981
