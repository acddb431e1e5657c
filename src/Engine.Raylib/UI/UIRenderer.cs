using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Raylib.UI;

/// <summary>
/// Draws every canvas after the 3D scene, in screen space: the UI's draw list (see
/// <see cref="UISystem.CollectDrawList"/>) as alpha-blended triangles with back-face culling off, in
/// order. Masks clip through a program that discards fragments outside up to three turned rectangles;
/// viewport masks clip with the scissor box. <see cref="Install"/> also loads the fonts.
/// </summary>
public static class UIRenderer
{
    private const int RlTriangles = 0x0004;
    private const int TrianglesPerBatch = 1024;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPos = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each clip edge is a half-plane a*x + b*y + c >= 0 in the drawing's pixel space.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPos;
        uniform sampler2D texture0;
        uniform int u_edgeCount;
        uniform vec3 u_edges[12];
        out vec4 finalColor;
        void main()
        {
            for (int i = 0; i < u_edgeCount; i++)
            {
                vec3 e = u_edges[i];
                if (e.x * fragPos.x + e.y * fragPos.y + e.z < 0.0) discard;
            }
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private static RaylibRenderer? _renderer;
    private static RL.Shader _shader;
    private static int _edgeCountLoc = -1, _edgesLoc = -1;
    private static readonly UIDrawList _list = new();
    private static readonly Vector3[] _edges = new Vector3[4 * UIClip.MaxQuads];
    private static bool _warned;

    /// <summary>
    /// Loads the fonts (the configured file, or the system's Latin and Chinese fonts, else raylib's built-in
    /// font with one warning) and draws the canvases from the renderer's overlay pass. Call once after the
    /// window and the renderer exist.
    /// </summary>
    public static void Install(RaylibRenderer renderer)
    {
        _renderer = renderer;
        if (!FontService.Load(RaylibFontSource.Create)) Font.defaultFont.source = new RaylibDefaultFontSource();
        _shader = RL.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (_shader.Id == 0 || _shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            Debug.LogError("UI: the clip program did not compile; masks do not clip.");
            _shader = default;
        }
        else
        {
            _edgeCountLoc = RL.Raylib.GetShaderLocation(_shader, "u_edgeCount");
            _edgesLoc = RL.Raylib.GetShaderLocation(_shader, "u_edges");
        }
        Renderer.OverlayPass = Draw;
    }

    /// <summary>Stops drawing the UI and frees the clip program.</summary>
    public static void Uninstall()
    {
        if (Renderer.OverlayPass == Draw) Renderer.OverlayPass = null;
        if (_shader.Id != 0) RL.Raylib.UnloadShader(_shader);
        _shader = default;
        _renderer = null;
    }

    private static void Draw()
    {
        if (_renderer is null) return;
        if (Font.defaultFont.source is RaylibFontSource fonts) fonts.Flush();
        UIDrawList list = _list;
        UISystem.CollectDrawList(list);
        if (list.commands.Count == 0) return;

        float h = Screen.height;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        bool shader = _shader.Id != 0;
        if (shader) RL.Raylib.BeginShaderMode(_shader);
        int currentClip = -1;
        bool scissor = false;
        try
        {
            foreach (UIDrawCommand cmd in list.commands)
            {
                if (cmd.clip != currentClip)
                {
                    RL.Rlgl.DrawRenderBatchActive();
                    UIClip clip = list.clips[cmd.clip];
                    scissor = ApplyScissor(clip, h, scissor);
                    if (shader) ApplyQuads(clip, h);
                    else if (clip.quadCount > 0 && !_warned)
                    {
                        _warned = true;
                        Debug.LogWarning("UI: without the clip program turned masks draw unclipped.");
                    }
                    currentClip = cmd.clip;
                }
                uint tex = _renderer.TextureId(cmd.texture);
                if (tex == 0) tex = RL.Rlgl.GetTextureIdDefault();
                DrawTriangles(list, cmd, tex, h);
            }
        }
        finally
        {
            RL.Rlgl.DrawRenderBatchActive();
            if (scissor) RL.Raylib.EndScissorMode();
            if (shader)
            {
                ClearQuads();
                RL.Raylib.EndShaderMode();
            }
            RL.Rlgl.SetTexture(0);
            RL.Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawTriangles(UIDrawList list, UIDrawCommand cmd, uint tex, float h)
    {
        int end = cmd.firstIndex + cmd.indexCount;
        for (int start = cmd.firstIndex; start < end; start += 3 * TrianglesPerBatch)
        {
            int stop = Math.Min(end, start + 3 * TrianglesPerBatch);
            RL.Rlgl.CheckRenderBatchLimit(stop - start);
            // Starting a triangle run may open a new draw with the default texture: set ours on both sides of it.
            RL.Rlgl.SetTexture(tex);
            RL.Rlgl.Begin(RlTriangles);
            RL.Rlgl.SetTexture(tex);
            for (int i = start; i < stop; i++)
            {
                UIDrawVertex v = list.vertices[list.indices[i]];
                RL.Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                RL.Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                // The UI is y-up from the bottom; raylib draws y-down from the top.
                RL.Rlgl.Vertex2f(v.position.X, h - v.position.Y);
            }
            RL.Rlgl.End();
        }
    }

    private static bool ApplyScissor(UIClip clip, float h, bool active)
    {
        if (!clip.hasRect)
        {
            if (active) RL.Raylib.EndScissorMode();
            return false;
        }
        Rect r = clip.rect;
        int x = (int)MathF.Floor(r.xMin), top = (int)MathF.Floor(h - r.yMax);
        int w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), hh = Math.Max(0, (int)MathF.Ceiling(h - r.yMin) - top);
        RL.Raylib.BeginScissorMode(x, top, w, hh);
        return true;
    }

    private static unsafe void ApplyQuads(UIClip clip, float h)
    {
        int n = 0;
        for (int q = 0; q < clip.quadCount; q++)
        {
            UIClipQuad quad = clip.Quad(q);
            Span<Vector2> p = [Flip(quad.p0, h), Flip(quad.p1, h), Flip(quad.p2, h), Flip(quad.p3, h)];
            Vector2 centre = (p[0] + p[1] + p[2] + p[3]) * 0.25f;
            for (int i = 0; i < 4; i++)
            {
                Vector2 a = p[i], b = p[(i + 1) % 4];
                var nrm = new Vector2(a.Y - b.Y, b.X - a.X);
                float c = -Vector2.Dot(nrm, a);
                if (Vector2.Dot(nrm, centre) + c < 0f) { nrm = -nrm; c = -c; }
                _edges[n++] = new Vector3(nrm, c);
            }
        }
        SetEdges(n);
    }

    private static void ClearQuads()
    {
        RL.Rlgl.DrawRenderBatchActive();
        SetEdges(0);
    }

    private static unsafe void SetEdges(int n)
    {
        if (_edgeCountLoc >= 0) RL.Raylib.SetShaderValue(_shader, _edgeCountLoc, n, RL.ShaderUniformDataType.Int);
        if (n > 0 && _edgesLoc >= 0)
            fixed (Vector3* e = _edges)
                RL.Raylib.SetShaderValueV(_shader, _edgesLoc, e, RL.ShaderUniformDataType.Vec3, n);
    }

    private static Vector2 Flip(Vector2 p, float h) => new(p.X, h - p.Y);
}
