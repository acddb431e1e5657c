using System.Numerics;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the scene through raylib's GL layer. Each frame: cameras with target textures into their textures,
/// then the main camera into an off-screen picture (sky or clear colour, shadow-mapped main light, opaque
/// objects front to back, blended ones back to front, debug lines), the main camera's post passes in order,
/// <see cref="Renderer.OverlayPass"/> and <see cref="Renderer.GuiPass"/> in screen space, and finally the
/// picture to the window. The picture stays readable after the frame (screenshots, read-back).
///
/// Our world is left-handed; the camera's view matrix mirrors z into GL's right-handed eye space, which keeps
/// +x on the right and turns the winding over: our clockwise front faces are GL back faces, so culling our
/// back faces culls GL front faces.
/// </summary>
public sealed class RaylibRenderer : IGraphicsBackend, IDisposable
{
    private const int GlCullFront = 0, GlCullBack = 1;
    private const int RlLines = 0x0001;
    private const int MaxPointLights = 8;

    private readonly GpuResources _gpu = new();
    private readonly GpuProgram _depth, _sky, _copy, _gray, _present;
    private readonly Mesh _screenQuad;
    private RL.RenderTexture2D _pictureA, _pictureB;
    private int _pictureW, _pictureH;
    private uint _frameTexture;
    private int _frameW, _frameH;

    private uint _shadowFbo, _shadowDepth;
    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowMapSize { get; } = 1024;

    private readonly List<Renderer> _renderers = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _blended = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DebugLine> _lines = new();
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[MaxPointLights];
    private readonly (Light light, float dist)[] _pointScratch = new (Light, float)[64];
    private int _frames;

    /// <summary>Draw calls of the last frame (all cameras, shadows included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The GPU texture of an engine texture (uploaded or re-uploaded as needed); 0 for none.</summary>
    internal uint TextureId(Texture? texture) => _gpu.GetTextureId(texture);

    private struct DrawItem
    {
        public Renderer Renderer;
        public GpuMesh Gpu;
        public Matrix4x4 Model;
        public int SubMesh;
        /// <summary>The range of indices drawn: the whole sub-mesh or one piece of it.</summary>
        public int Start, Count;
        public Material Material;
        public float Distance;
        public int Queue;
        public Bounds World;
    }

    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance);

    private static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Renderer.sortingOrder != b.Renderer.sortingOrder ? a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder)
        : b.Distance.CompareTo(a.Distance);

    public RaylibRenderer()
    {
        _depth = new GpuProgram("depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _sky = new GpuProgram("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _copy = new GpuProgram("copy", ShaderSources.ScreenVertex, ShaderSources.CopyFragment);
        _gray = new GpuProgram("grey", ShaderSources.ScreenVertex, ShaderSources.GrayFragment);
        _present = new GpuProgram("present", ShaderSources.ScreenVertex, ShaderSources.PresentFragment);
        _screenQuad = new Mesh("ScreenQuad");
        _screenQuad.SetVertices([new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f)]);
        _screenQuad.SetUVs([new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)]);
        _screenQuad.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        CreateShadowMap();
    }

    private void CreateShadowMap()
    {
        _shadowFbo = RL.Rlgl.LoadFramebuffer();
        _shadowDepth = RL.Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        RL.Rlgl.EnableFramebuffer(_shadowFbo);
        RL.Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(_shadowFbo))
        {
            Debug.LogWarning("Renderer: no shadow map on this GPU; the scene draws without shadows.");
            RL.Rlgl.UnloadFramebuffer(_shadowFbo);
            _shadowFbo = 0;
        }
        else _compareShadows = GlDirect.MakeComparingDepthTexture(_shadowDepth);
        RL.Rlgl.DisableFramebuffer();
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Draws one frame to the window (the render callback of <c>Runtime.Tick</c>).</summary>
    public void DrawFrame()
    {
        DrawCalls = 0;
        EnsurePictures(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        try
        {
            // Cameras with target textures first, lowest depth first.
            Camera.GetAllCameras(_cameras);
            _cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
            foreach (Camera c in _cameras)
                if (c.targetTexture.IsAlive()) DrawCameraSafe(c, _gpu.GetTarget(c.targetTexture!).Target);

            Camera? main = Camera.main;
            RL.RenderTexture2D current = _pictureA, spare = _pictureB;
            if (main is not null && !main.targetTexture.IsAlive()) DrawCameraSafe(main, current);
            else ClearPicture(current);

            IReadOnlyList<Material>? passes = main?.postPasses;
            for (int i = 0; passes is not null && i < passes.Count; i++)
            {
                Material pass = passes[i];
                if (!pass.IsAlive()) continue;
                RL.Raylib.BeginTextureMode(spare);
                DrawFullScreen(pass, current.Texture.Id);
                RL.Raylib.EndTextureMode();
                (current, spare) = (spare, current);
            }

            RL.Raylib.BeginTextureMode(current);
            Restore2DState();
            Invoke(Renderer.OverlayPass);
            if (Renderer.GuiPass is not null) Invoke(Renderer.GuiPass);
            else Runtime.RunGuiPass();
            RL.Rlgl.DrawRenderBatchActive();
            RL.Raylib.EndTextureMode();

            _frameTexture = current.Texture.Id;
            _frameW = _pictureW;
            _frameH = _pictureH;
        }
        finally
        {
            Restore2DState();
            Present();
        }
        if (++_frames % 300 == 0) _gpu.Sweep();
    }

    private static void Invoke(Action? pass)
    {
        if (pass is null) return;
        try { pass(); }
        catch (Exception e) { Debug.LogException(e); }
        RL.Rlgl.DrawRenderBatchActive();
    }

    private void DrawCameraSafe(Camera cam, RL.RenderTexture2D target)
    {
        try { DrawCamera(cam, target); }
        catch (Exception e)
        {
            Debug.LogException(e, cam);
            RL.Rlgl.DisableFramebuffer();
        }
    }

    private void Present()
    {
        RL.Raylib.BeginDrawing();
        // The picture covers the whole window, without blending: only a window without one is cleared.
        if (_frameTexture == 0) RL.Raylib.ClearBackground(RL.Color.Black);
        if (_frameTexture != 0)
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
            RL.Rlgl.DisableColorBlend();
            RL.Rlgl.DisableBackfaceCulling();
            _present.Use();
            BindTexture(_present, "u_tex", 0, _frameTexture);
            DrawMesh(_gpu.GetMesh(_screenQuad)!, 0);
            RL.Rlgl.EnableColorBlend();
            Restore2DState();
        }
        RL.Raylib.EndDrawing();
    }

    private void EnsurePictures(int w, int h)
    {
        if (_pictureA.Id != 0 && _pictureW == w && _pictureH == h) return;
        if (_pictureA.Id != 0) { RL.Raylib.UnloadRenderTexture(_pictureA); RL.Raylib.UnloadRenderTexture(_pictureB); }
        _pictureA = RL.Raylib.LoadRenderTexture(w, h);
        _pictureB = RL.Raylib.LoadRenderTexture(w, h);
        foreach (RL.RenderTexture2D p in new[] { _pictureA, _pictureB })
        {
            RL.Raylib.SetTextureFilter(p.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(p.Texture, RL.TextureWrap.Clamp);
        }
        _pictureW = w;
        _pictureH = h;
        _frameTexture = 0;
    }

    private static void ClearPicture(RL.RenderTexture2D target)
    {
        RL.Raylib.BeginTextureMode(target);
        RL.Raylib.ClearBackground(RL.Color.Black);
        RL.Raylib.EndTextureMode();
    }

    /// <summary>raylib's 2D drawing expects blending on, no depth test and back-face culling.</summary>
    private static void Restore2DState()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(GlCullBack);
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
    }

    // ---- one camera -------------------------------------------------------------------------

    private struct View
    {
        public Matrix4x4 ViewProj;
        public Vector3 Eye;
        public Vector3 Forward;
    }

    private void DrawCamera(Camera cam, RL.RenderTexture2D target)
    {
        Matrix4x4 v = cam.worldToCameraMatrix, p = cam.projectionMatrix;
        var view = new View { ViewProj = v * p, Eye = cam.transform.position, Forward = cam.transform.forward };
        Collect(cam, view);

        Light? sun = Light.mainDirectional;
        bool shadows = sun is not null && sun.shadows != LightShadows.None && _shadowFbo != 0;
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (shadows) lightViewProj = DrawShadowMap(cam, view, sun!);

        RL.Raylib.BeginTextureMode(target);
        RL.Rlgl.DrawRenderBatchActive();
        Rect pr = cam.pixelRect;
        int vx = (int)pr.x, vy = (int)pr.y, vw = Math.Max(1, (int)pr.width), vh = Math.Max(1, (int)pr.height);
        RL.Rlgl.Viewport(vx, vy, vw, vh);
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(vx, vy, vw, vh);
        Clear(cam);

        RL.Rlgl.EnableDepthTest();
        SetFrameUniforms(cam, view, sun, shadows, lightViewProj);
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.EnableDepthMask();
        DrawOpaqueDepth(view);
        // Every opaque surface's depth is in: each pixel is shaded once, by the surface that shows there.
        RL.Rlgl.DisableDepthMask();
        foreach (DrawItem it in _opaque) DrawItemNow(it);
        RL.Rlgl.EnableDepthMask();
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(view);
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.DisableDepthMask();
        foreach (DrawItem it in _blended) DrawItemNow(it);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);

        if (cam == Camera.main) DrawDebugLines(v, p);
        RL.Rlgl.DisableScissorTest();
        Restore2DState();
        RL.Raylib.EndTextureMode();
    }

    private static void Clear(Camera cam)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky itself is drawn after the opaque objects, where the depth buffer is still clear: between
                // them they write every pixel, so only the depth is cleared.
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearFlags.SolidColor:
            {
                Color32 c = cam.backgroundColor;
                RL.Rlgl.ClearColor(c.r, c.g, c.b, 255);
                RL.Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Depth:
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>
    /// Writes the depth of every opaque draw, without colour, before any of them is shaded. The software rasteriser
    /// shades a fragment in full before a later, nearer surface covers it; with the depth laid first the shaded pass
    /// (depth test "less or equal", no depth writes) shades only the fragments that show. Both programs mark their
    /// position invariant, so the depths match exactly.
    /// </summary>
    private void DrawOpaqueDepth(View view)
    {
        if (_opaque.Count == 0) return;
        RL.Rlgl.ColorMask(false, false, false, false);
        _depth.Use();
        _depth.Set("u_viewProj", view.ViewProj);
        foreach (DrawItem it in _opaque)
        {
            SetCulling(it.Material.cullMode, it.Model.GetDeterminant() < 0f);
            _depth.Set("u_model", it.Model);
            DrawRange(it.Gpu, it.Start, it.Count);
        }
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>The sky gradient at the far plane, drawn only where no opaque object is (depth test, no depth writes).</summary>
    private void DrawSky(View view)
    {
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        _sky.Use();
        _sky.Set("u_invViewProj", Matrix4x4.Invert(view.ViewProj, out Matrix4x4 inv) ? inv : Matrix4x4.Identity);
        _sky.Set("u_top", Rgb(RenderSettings.skyTopColor));
        _sky.Set("u_horizon", Rgb(RenderSettings.skyHorizonColor));
        _sky.Set("u_ground", Rgb(RenderSettings.skyGroundColor));
        DrawMesh(_gpu.GetMesh(_screenQuad)!, 0);
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>Sorts what the camera sees into the opaque and blended lists.</summary>
    private void Collect(Camera cam, View view)
    {
        _opaque.Clear();
        _blended.Clear();
        Renderer.GetDrawnRenderers(_renderers);
        Span<Vector4> planes = stackalloc Vector4[6];
        Camera.FrustumPlanes(view.ViewProj, planes);
        foreach (Renderer r in _renderers)
        {
            if (!cam.DrawsLayer(r.gameObject.layer)) continue;
            Mesh? mesh = r.GetRenderMesh();
            if (mesh is null || mesh.vertexCount == 0) continue;
            Matrix4x4 model = r.GetRenderMatrix();
            Bounds wb = Renderer.TransformBounds(mesh.bounds, model);
            if (!InFrustum(planes, wb)) continue;
            GpuMesh? gpu = _gpu.GetMesh(mesh);
            if (gpu is null) continue;
            ReadOnlySpan<Material?> mats = r.drawMaterials;
            float dist = Vector3.Dot(wb.center - view.Eye, view.Forward);
            for (int s = 0; s < gpu.SubCount.Length; s++)
            {
                if (gpu.SubCount[s] == 0) continue;
                Material? m = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                // A particle system without a material still draws soft, blended dots, never opaque squares.
                if (!m.IsAlive()) m = r is ParticleSystem ? DefaultParticleMaterial : Material.defaultMaterial;
                if (m!.shader.program == ShaderProgram.Gray) continue; // a full-screen pass, not a surface
                var item = new DrawItem
                {
                    Renderer = r, Gpu = gpu, Model = model, SubMesh = s, Start = gpu.SubStart[s], Count = gpu.SubCount[s],
                    Material = m, Distance = dist, Queue = m.renderQueue, World = wb,
                };
                if (m.drawsBlended) _blended.Add(item);
                else if (gpu.Pieces is null) _opaque.Add(item);
                else AddPieces(item, gpu.Pieces[s], planes, view);
            }
        }
        _opaque.Sort(FrontToBack);
        _blended.Sort(BackToFront);
    }

    /// <summary>An opaque draw of a mesh kept in pieces: each piece seen by the camera on its own, with its own bounds.</summary>
    private void AddPieces(DrawItem item, MeshPiece[] pieces, ReadOnlySpan<Vector4> planes, View view)
    {
        foreach (MeshPiece piece in pieces)
        {
            Bounds wb = Renderer.TransformBounds(piece.Bounds, item.Model);
            if (!InFrustum(planes, wb)) continue;
            DrawItem p = item;
            p.Start = piece.Start;
            p.Count = piece.Count;
            p.World = wb;
            p.Distance = Vector3.Dot(wb.center - view.Eye, view.Forward);
            _opaque.Add(p);
        }
    }

    private static Material? _defaultParticleMaterial;

    /// <summary>What particles without a material of their own are drawn with: the blended soft dot.</summary>
    private static Material DefaultParticleMaterial => _defaultParticleMaterial.IsAlive()
        ? _defaultParticleMaterial!
        : _defaultParticleMaterial = new Material(Shader.Find("Particles/Alpha Blended") ?? Shader.standard) { name = "Default particles" };

    private static bool InFrustum(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        Vector3 c = b.center, e = b.extents;
        foreach (Vector4 p in planes)
        {
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0f) return false;
        }
        return true;
    }

    // ---- the scene programs ------------------------------------------------------------------

    /// <summary>Scene program variants by feature key (see <see cref="SceneKey"/>), compiled when first needed.</summary>
    private readonly Dictionary<int, GpuProgram> _sceneVariants = new();

    /// <summary>True when the shadow map compares in the sampler (linear filtering of the comparison).</summary>
    private bool _compareShadows;

    // What every scene program of the current camera pass shares; handed to a program when it is first used in the
    // pass (its stamp differs).
    private int _passStamp;
    private Matrix4x4 _passViewProj, _passLightViewProj;
    private Vector3 _passEye, _passLightDir, _passLightColor, _passAmbient;
    private Vector4 _passFog, _passShadow;
    private Vector3 _passFogColor;
    private float _passShadowOffset;
    private bool _passShadows, _passFogOn;

    private static int SceneKey(bool lit, bool shadows, bool fog, bool specular, int points, bool textured) =>
        (textured ? 256 : 0) | (lit ? 1 | (shadows ? 2 : 0) | (fog ? 4 : 0) | (specular ? 8 : 0) | (points << 4) : fog ? 4 : 0);

    private GpuProgram SceneProgram(int key)
    {
        if (_sceneVariants.TryGetValue(key, out GpuProgram? prog)) return prog;
        var features = new ShaderSources.SceneFeatures(
            Lit: (key & 1) != 0, Shadows: (key & 2) != 0, CompareShadows: _compareShadows, Fog: (key & 4) != 0,
            Specular: (key & 8) != 0, Points: (key >> 4) & 15, Textured: (key & 256) != 0);
        (string vertex, string fragment) = ShaderSources.Scene(features);
        prog = new GpuProgram("scene", vertex, fragment);
        _sceneVariants[key] = prog;
        return prog;
    }

    /// <summary>Makes <paramref name="prog"/> current and gives it the pass's shared uniforms if it lacks them.</summary>
    private void UseScene(GpuProgram prog)
    {
        prog.Use();
        if (prog.Stamp == _passStamp) return;
        prog.Stamp = _passStamp;
        prog.PointSet = -1;
        prog.Set("u_viewProj", _passViewProj);
        prog.Set("u_eye", _passEye);
        prog.Set("u_lightDir", _passLightDir);
        prog.Set("u_lightColor", _passLightColor);
        prog.Set("u_ambient", _passAmbient);
        prog.Set("u_ambientGround", _passAmbient * 0.6f);
        prog.Set("u_fog", _passFog);
        prog.Set("u_fogColor", _passFogColor);
        prog.Set("u_lightViewProj", _passLightViewProj);
        prog.Set("u_shadow", _passShadow);
        prog.Set("u_shadowOffset", _passShadowOffset);
        prog.Set("u_shadowMap", 1);
        prog.Set("u_tex", 0);
    }

    private void SetFrameUniforms(Camera cam, View view, Light? sun, bool shadows, Matrix4x4 lightViewProj)
    {
        _passStamp++;
        _passViewProj = view.ViewProj;
        _passEye = view.Eye;
        _passLightDir = sun is not null ? Vector3.Normalize(sun.transform.forward) : -Vector3.UnitY;
        _passLightColor = sun is not null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        _passAmbient = Rgb(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
        _passFog = new Vector4(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fog ? 1f : 0f, 0f);
        _passFogColor = Rgb(RenderSettings.fogColor);
        _passLightViewProj = lightViewProj;
        float strength = sun is null ? 0f : sun.shadows == LightShadows.Soft ? sun.shadowStrength * 0.9f : sun.shadowStrength;
        float bias = sun is null ? 0f : MathF.Max(0f, sun.shadowBias) / ShadowDepthRange;
        _passShadow = new Vector4(shadows ? 1f : 0f, strength, 1f / ShadowMapSize, bias);
        _passShadowOffset = sun is null ? 0f : MathF.Max(0f, sun.shadowNormalBias) * _shadowTexel;
        // A sun without strength darkens nothing: the programs without shadows draw the same picture.
        _passShadows = shadows && strength > 0f;
        _passFogOn = RenderSettings.fog;
        if (shadows)
        {
            RL.Rlgl.ActiveTextureSlot(1);
            RL.Rlgl.EnableTexture(_shadowDepth);
            RL.Rlgl.ActiveTextureSlot(0);
        }

        // The nearest point lights to what the camera looks at.
        Light.GetActiveLights(_lights);
        Vector3 focus = view.Eye + view.Forward * 10f;
        int n = 0;
        foreach (Light l in _lights)
        {
            if (l.type == LightType.Directional || l.intensity <= 0f || n >= _pointScratch.Length) continue;
            if (!cam.DrawsLayer(l.gameObject.layer)) continue;
            _pointScratch[n++] = (l, Vector3.DistanceSquared(l.transform.position, focus));
        }
        Array.Sort(_pointScratch, 0, n, PointOrder.Instance);
        int count = Math.Min(n, MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            Light l = _pointScratch[i].light;
            _pointPos[i] = new Vector4(l.transform.position, MathF.Max(0.01f, l.range));
            _pointColor[i] = new Vector4(Rgb(l.color) * l.intensity, 1f);
        }
        Array.Clear(_pointScratch, 0, n);
        _framePoints = count;
    }

    // The frame's point lights (above) and, per draw, only those whose range reaches the object's bounds: a light
    // adds exactly nothing beyond its range, so the others are left out of the per-pixel work.
    private int _framePoints;
    private readonly Vector4[] _drawPointPos = new Vector4[MaxPointLights];
    private readonly Vector4[] _drawPointColor = new Vector4[MaxPointLights];

    /// <summary>The frame's point lights (as bits) whose range reaches <paramref name="world"/>.</summary>
    private int PointsReaching(in Bounds world)
    {
        int set = 0;
        Vector3 min = world.min, max = world.max;
        for (int i = 0; i < _framePoints; i++)
        {
            Vector4 p = _pointPos[i];
            var c = new Vector3(p.X, p.Y, p.Z);
            // Interpolated positions may stray from the bounds by rounding: a small margin keeps every light that can reach.
            float reach = p.W + 0.1f;
            if (Vector3.DistanceSquared(Vector3.Clamp(c, min, max), c) < reach * reach) set |= 1 << i;
        }
        return set;
    }

    /// <summary>Hands the lights in <paramref name="set"/> to a program built for exactly that many.</summary>
    private void SetPointLights(GpuProgram prog, int set, int count)
    {
        if (count == 0 || prog.PointSet == set) return;
        int n = 0;
        for (int i = 0; i < _framePoints; i++)
        {
            if ((set & (1 << i)) == 0) continue;
            Vector4 p = _pointPos[i];
            _drawPointPos[n] = new Vector4(p.X, p.Y, p.Z, 1f / p.W);
            _drawPointColor[n] = _pointColor[i];
            n++;
        }
        prog.Set(prog.Loc("u_pointPos"), _drawPointPos, count);
        prog.Set(prog.Loc("u_pointColor"), _drawPointColor, count);
        prog.PointSet = set;
    }

    private sealed class PointOrder : IComparer<(Light light, float dist)>
    {
        public static readonly PointOrder Instance = new();
        public int Compare((Light light, float dist) a, (Light light, float dist) b) => a.dist.CompareTo(b.dist);
    }

    private void DrawItemNow(in DrawItem it)
    {
        Material m = it.Material;
        bool blended = m.drawsBlended;
        if (blended) RL.Rlgl.SetBlendMode(m.blendMode == BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
        bool mirror = it.Model.GetDeterminant() < 0f;
        SetCulling(m.cullMode, mirror);

        bool lit = m.shader.program == ShaderProgram.Lit;
        float gloss = m.HasProperty(Shader.GlossinessId) ? Mathf.Clamp01(m.GetFloat(Shader.GlossinessId)) : 0f;
        int points = lit ? PointsReaching(it.World) : 0;
        int pointCount = System.Numerics.BitOperations.PopCount((uint)points);
        uint tex = _gpu.GetTextureId(m.mainTexture ?? m.shader.defaultMainTexture);
        GpuProgram scene = SceneProgram(SceneKey(lit, _passShadows && it.Renderer.receiveShadows, _passFogOn, gloss > 0f, pointCount, tex != 0));
        UseScene(scene);
        SetPointLights(scene, points, pointCount);
        scene.Set("u_model", it.Model);
        scene.Set("u_normalMat", Matrix4x4.Invert(it.Model, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
        Vector2 ts = m.mainTextureScale, to = m.mainTextureOffset;
        scene.Set("u_texST", new Vector4(ts.X, ts.Y, to.X, to.Y));
        Color c = m.color;
        if (m.TryGetColor(Shader.TintColorId, out Color tint)) c *= tint;
        scene.Set("u_color", new Vector4(c.r, c.g, c.b, c.a));
        Color e = m.TryGetColor(Shader.EmissionColorId, out Color em) ? em : Color.black;
        scene.Set("u_emission", Rgb(e));
        scene.Set("u_gloss", gloss);
        scene.Set("u_mirror", mirror ? 1f : 0f);
        scene.Set("u_fogToBlack", m.blendMode == BlendMode.Additive ? 1f : 0f);
        RL.Rlgl.EnableTexture(tex != 0 ? tex : RL.Rlgl.GetTextureIdDefault());
        DrawRange(it.Gpu, it.Start, it.Count);
    }

    private static void SetCulling(CullMode mode, bool mirror)
    {
        if (mode == CullMode.Off) { RL.Rlgl.DisableBackfaceCulling(); return; }
        RL.Rlgl.EnableBackfaceCulling();
        // Unmirrored, our back faces are GL's front faces.
        bool cullGlFront = (mode == CullMode.Back) != mirror;
        RL.Rlgl.SetCullFace(cullGlFront ? GlCullFront : GlCullBack);
    }

    private static void BindTexture(GpuProgram program, string uniform, int slot, uint id)
    {
        RL.Rlgl.ActiveTextureSlot(slot);
        RL.Rlgl.EnableTexture(id);
        program.Set(uniform, slot);
        RL.Rlgl.ActiveTextureSlot(0);
    }

    private void DrawMesh(GpuMesh g, int subMesh)
    {
        if (subMesh < g.SubCount.Length) DrawRange(g, g.SubStart[subMesh], g.SubCount[subMesh]);
    }

    private unsafe void DrawRange(GpuMesh g, int start, int count)
    {
        if (count == 0 || !RL.Rlgl.EnableVertexArray(g.Vao)) return;
        if (g.Indexed) RL.Rlgl.DrawVertexArrayElements(start, count, null);
        else RL.Rlgl.DrawVertexArray(start, count);
        RL.Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    // ---- shadows ----------------------------------------------------------------------------

    /// <summary>Depth covered by the shadow map along the light, centred on what the camera sees.</summary>
    private const float ShadowDepthRange = 120f;
    /// <summary>Farthest distance from the camera whose ground is shadowed.</summary>
    private const float ShadowReach = 48f;

    private readonly Vector3[] _footprint = new Vector3[8];

    /// <summary>World size of one shadow-map texel in the last frame (for the normal offset).</summary>
    private float _shadowTexel = 0.05f;

    /// <summary>
    /// Draws the casters' depth as seen from the main light; returns the light's world-to-clip matrix. The light's
    /// box is fitted to what the camera sees of the ground and of standing height (the four corner rays of the
    /// view meeting the planes y = 0 and y = 3, at most <see cref="ShadowReach"/> away), so the map's texels are
    /// spent where they show; its size moves in half-unit steps and its centre in whole texels, so edges neither
    /// swim nor crawl as the camera follows.
    /// </summary>
    private Matrix4x4 DrawShadowMap(Camera cam, View view, Light sun)
    {
        Vector3 dir = Vector3.Normalize(sun.transform.forward);
        Vector3 f = view.Forward;
        float reach = 20f;
        if (f.Y < -0.05f) reach = Math.Clamp(-view.Eye.Y / f.Y, 4f, 60f);
        Vector3 focus = view.Eye + f * reach;
        Vector3 eye = focus - dir * (ShadowDepthRange * 0.5f);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Quaternion q = Quaternion.LookRotation(dir, up);
        Matrix4x4 lv = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(q)) * Matrix4x4.CreateScale(1f, 1f, -1f);

        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            Ray ray = cam.ViewportPointToRay(new Vector3((corner & 1) == 0 ? 0f : 1f, (corner & 2) == 0 ? 0f : 1f, 0f));
            for (int level = 0; level < 2; level++)
            {
                float height = level * 3f;
                float d = ShadowReach;
                if (ray.direction.Y < -1e-4f) d = MathF.Min(d, (height - ray.origin.Y) / ray.direction.Y);
                if (d < 0f) d = ShadowReach;
                _footprint[n++] = ray.origin + ray.direction * d;
            }
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            Vector3 l = Vector3.Transform(_footprint[i], lv);
            minX = MathF.Min(minX, l.X); maxX = MathF.Max(maxX, l.X);
            minY = MathF.Min(minY, l.Y); maxY = MathF.Max(maxY, l.Y);
        }
        const float margin = 1f;
        float hx = MathF.Ceiling(((maxX - minX) * 0.5f + margin) * 2f) * 0.5f;
        float hy = MathF.Ceiling(((maxY - minY) * 0.5f + margin) * 2f) * 0.5f;
        hx = Math.Clamp(hx, 4f, 45f);
        hy = Math.Clamp(hy, 4f, 45f);
        float texelX = 2f * hx / ShadowMapSize, texelY = 2f * hy / ShadowMapSize;
        float cx = MathF.Round((minX + maxX) * 0.5f / texelX) * texelX;
        float cy = MathF.Round((minY + maxY) * 0.5f / texelY) * texelY;
        _shadowTexel = MathF.Max(texelX, texelY);
        Matrix4x4 lp = new(
            1f / hx, 0, 0, 0,
            0, 1f / hy, 0, 0,
            0, 0, -2f / ShadowDepthRange, 0,
            -cx / hx, -cy / hy, -1f, 1);
        Matrix4x4 lvp = lv * lp;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(_shadowFbo);
        RL.Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.DisableBackfaceCulling();
        _depth.Use();
        _depth.Set("u_viewProj", lvp);
        Span<Vector4> planes = stackalloc Vector4[6];
        Camera.FrustumPlanes(lvp, planes);
        foreach (Renderer r in _renderers)
        {
            if (!r.shadowCasting || !cam.DrawsLayer(r.gameObject.layer)) continue;
            Mesh? mesh = r.GetRenderMesh();
            if (mesh is null || mesh.vertexCount == 0) continue;
            ReadOnlySpan<Material?> mats = r.drawMaterials;
            Material? m0 = mats.Length > 0 ? mats[0] : null;
            if (m0.IsAlive() && (m0!.blendMode != BlendMode.Opaque || m0.shader.program != ShaderProgram.Lit)) continue;
            Matrix4x4 model = r.GetRenderMatrix();
            if (!InFrustum(planes, Renderer.TransformBounds(mesh.bounds, model))) continue;
            GpuMesh? gpu = _gpu.GetMesh(mesh);
            if (gpu is null) continue;
            _depth.Set("u_model", model);
            bool mirror = model.GetDeterminant() < 0f;
            for (int s = 0; s < gpu.SubCount.Length; s++)
            {
                // Faces the camera would not draw cast nothing either: a closed body's near side is what the map keeps.
                Material? m = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                SetCulling(m.IsAlive() ? m!.cullMode : CullMode.Back, mirror);
                if (gpu.Pieces is null) DrawMesh(gpu, s);
                else
                    // Depth keeps the nearest of whatever is drawn, in any order: pieces outside the light's box add nothing.
                    foreach (MeshPiece piece in gpu.Pieces[s])
                        if (InFrustum(planes, Renderer.TransformBounds(piece.Bounds, model))) DrawRange(gpu, piece.Start, piece.Count);
            }
        }
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.EnableColorBlend();
        return lvp;
    }

    // ---- passes -----------------------------------------------------------------------------

    /// <summary>Draws the picture in <paramref name="source"/> over the whole target through a pass material.</summary>
    private void DrawFullScreen(Material pass, uint source)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(0, 0, _pictureW, _pictureH);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.DisableBackfaceCulling();
        GpuProgram prog;
        if (pass.shader.program == ShaderProgram.Gray)
        {
            prog = _gray;
            prog.Use();
            prog.Set("u_grayFactor", pass.GetFloat(Shader.GrayFactorId));
        }
        else
        {
            prog = _copy;
            prog.Use();
            Color c = pass.color;
            prog.Set("u_color", new Vector4(c.r, c.g, c.b, 1f));
        }
        BindTexture(prog, "u_tex", 0, source);
        DrawMesh(_gpu.GetMesh(_screenQuad)!, 0);
        RL.Rlgl.EnableColorBlend();
    }

    private void DrawDebugLines(Matrix4x4 view, Matrix4x4 projection)
    {
        DebugDraw.CollectLive(_lines);
        if (_lines.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        // rlgl keeps column-vector matrices: hand it the transposes of ours.
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        RL.Rlgl.EnableColorBlend();
        for (int pass = 0; pass < 2; pass++)
        {
            bool depthTest = pass == 0;
            if (depthTest) RL.Rlgl.EnableDepthTest(); else RL.Rlgl.DisableDepthTest();
            RL.Rlgl.Begin(RlLines);
            foreach (DebugLine l in _lines)
            {
                if (l.depthTest != depthTest) continue;
                Color32 c = l.color;
                RL.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                RL.Rlgl.Vertex3f(l.start.X, l.start.Y, l.start.Z);
                RL.Rlgl.Vertex3f(l.end.X, l.end.Y, l.end.Z);
            }
            RL.Rlgl.End();
            RL.Rlgl.DrawRenderBatchActive();
        }
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.PopMatrix();
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    // ---- the backend's services -------------------------------------------------------------

    public bool ReadPixels(RenderTexture? source, out Color32[] pixels, out int width, out int height)
    {
        if (source.IsAlive())
        {
            GpuResources.GpuTarget t = _gpu.GetTarget(source!);
            width = t.Width;
            height = t.Height;
            pixels = GpuResources.ReadTexture(t.Target.Texture.Id, width, height);
            return pixels.Length == width * height;
        }
        width = _frameW;
        height = _frameH;
        if (_frameTexture == 0) { pixels = []; return false; }
        pixels = GpuResources.ReadTexture(_frameTexture, width, height);
        // The picture's alpha is whatever blending left; a screenshot is opaque.
        for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
        return pixels.Length == width * height;
    }

    public void RenderCamera(Camera camera)
    {
        if (!camera.IsAlive()) return;
        if (camera.targetTexture.IsAlive()) DrawCameraSafe(camera, _gpu.GetTarget(camera.targetTexture!).Target);
        else
        {
            EnsurePictures(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
            DrawCameraSafe(camera, _pictureA);
            _frameTexture = _pictureA.Texture.Id;
            _frameW = _pictureW;
            _frameH = _pictureH;
        }
    }

    public void Dispose()
    {
        _gpu.UnloadAll();
        foreach (GpuProgram p in _sceneVariants.Values) p.Dispose();
        _sceneVariants.Clear();
        foreach (GpuProgram p in new[] { _depth, _sky, _copy, _gray, _present }) p.Dispose();
        if (_pictureA.Id != 0) { RL.Raylib.UnloadRenderTexture(_pictureA); RL.Raylib.UnloadRenderTexture(_pictureB); }
        if (_shadowFbo != 0) RL.Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) RL.Rlgl.UnloadTexture(_shadowDepth);
        _pictureA = _pictureB = default;
        _shadowFbo = _shadowDepth = 0;
        if (GraphicsBackend.Current == this) GraphicsBackend.Current = null;
    }
}
