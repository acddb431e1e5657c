namespace Engine.Raylib;

/// <summary>
/// GLSL 330 programs of the renderer. Matrices come in the engine's row-vector form, so vectors multiply
/// from the left (<c>v * M</c>). Attribute locations are raylib's defaults (position 0, uv 1, normal 2, colour 3).
/// </summary>
internal static class ShaderSources
{
    /// <summary>What one variant of the scene program computes.</summary>
    public readonly record struct SceneFeatures(bool Lit, bool Shadows, bool CompareShadows, bool Fog, bool Specular, int Points, bool Textured);

    /// <summary>
    /// The scene program's source for one combination of features. Software rasterisers run both sides of every
    /// branch, so what a draw does not need (lighting, shadows, fog, the highlight, each point light) is left out of
    /// the program instead of switched off by a uniform; the point lights are a fixed, unrolled count.
    /// </summary>
    public static (string vertex, string fragment) Scene(in SceneFeatures f)
    {
        var d = new System.Text.StringBuilder();
        if (f.Lit) d.Append("#define LIT\n");
        if (f.Lit && f.Shadows) d.Append("#define SHADOWS\n");
        if (f.Lit && f.Shadows && f.CompareShadows) d.Append("#define COMPARE_SHADOWS\n");
        if (f.Fog) d.Append("#define FOG\n");
        if (f.Lit && f.Specular) d.Append("#define SPECULAR\n");
        if (f.Textured) d.Append("#define TEXTURED\n");
        d.Append("#define POINTS ").Append(f.Lit ? f.Points : 0).Append('\n');
        string defines = d.ToString();
        return (WithDefines(SceneVertex, defines), WithDefines(SceneFragment, defines));
    }

    private static string WithDefines(string source, string defines)
    {
        int eol = source.IndexOf('\n');
        return source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    private const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_model;
        uniform mat4 u_normalMat;
        uniform mat4 u_viewProj;
        uniform vec4 u_texST;
        invariant gl_Position;  // the same as the depth program's: opaque surfaces are shaded where their depth was laid
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        #ifdef SHADOWS
        uniform mat4 u_lightViewProj;
        uniform float u_shadowOffset;  // world units along the normal before the shadow lookup
        out vec4 v_lightPos;
        #endif
        void main()
        {
            vec4 w = vec4(vertexPosition, 1.0) * u_model;
            v_world = w.xyz;
            v_normal = (vec4(vertexNormal, 0.0) * u_normalMat).xyz;
            v_uv = vertexTexCoord * u_texST.xy + u_texST.zw;
            v_color = vertexColor;
        #ifdef SHADOWS
            vec3 nw = v_normal;
            float nl = length(nw);
            v_lightPos = (w + vec4(nl > 1e-6 ? nw / nl * u_shadowOffset : vec3(0.0), 0.0)) * u_lightViewProj;
        #endif
            gl_Position = w * u_viewProj;
        }
        """;

    private const string SceneFragment = """
        #version 330
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec4 v_color;
        out vec4 finalColor;
        uniform sampler2D u_tex;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform float u_mirror;
        uniform float u_fogToBlack;
        uniform vec3 u_eye;
        #ifdef LIT
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec3 u_ambientGround;
        #endif
        #ifdef SPECULAR
        uniform float u_gloss;
        #endif
        #ifdef FOG
        uniform vec4 u_fog;        // start, end, unused, unused
        uniform vec3 u_fogColor;
        #endif
        #if POINTS > 0
        uniform vec4 u_pointPos[POINTS];   // xyz, 1 / range
        uniform vec4 u_pointColor[POINTS]; // rgb × intensity
        #endif
        #ifdef SHADOWS
        in vec4 v_lightPos;
        #ifdef COMPARE_SHADOWS
        uniform sampler2DShadow u_shadowMap;
        #else
        uniform sampler2D u_shadowMap;
        #endif
        uniform vec4 u_shadow;     // unused, strength, texel size, bias

        float shadowFactor(vec3 n)
        {
            vec3 p = v_lightPos.xyz / v_lightPos.w * 0.5 + 0.5;
            float slope = 1.0 - clamp(dot(n, -u_lightDir), 0.0, 1.0);
            float bias = u_shadow.w * (1.0 + 3.0 * slope);
            // Four bilinear taps a texel apart, each weighing the four nearest texels by where the point falls
            // between them: a smooth three-texel tent over the edge, with no stair steps along it.
            float lit = 0.0;
            float h = 0.5 * u_shadow.z;
        #ifdef COMPARE_SHADOWS
            // The map compares and weighs the four texels itself (linear filtering of a depth comparison).
            float ref = p.z - bias;
            lit += texture(u_shadowMap, vec3(p.xy + vec2(-h, -h), ref));
            lit += texture(u_shadowMap, vec3(p.xy + vec2(h, -h), ref));
            lit += texture(u_shadowMap, vec3(p.xy + vec2(-h, h), ref));
            lit += texture(u_shadowMap, vec3(p.xy + vec2(h, h), ref));
        #else
            for (int k = 0; k < 4; k++)
            {
                vec2 o = vec2((k & 1) == 0 ? -0.5 : 0.5, (k & 2) == 0 ? -0.5 : 0.5);
                vec2 t = p.xy / u_shadow.z - 0.5 + o;
                vec2 f = fract(t);
                vec2 base = (floor(t) + 0.5) * u_shadow.z;
                float s00 = (p.z - bias > texture(u_shadowMap, base).r) ? 0.0 : 1.0;
                float s10 = (p.z - bias > texture(u_shadowMap, base + vec2(u_shadow.z, 0.0)).r) ? 0.0 : 1.0;
                float s01 = (p.z - bias > texture(u_shadowMap, base + vec2(0.0, u_shadow.z)).r) ? 0.0 : 1.0;
                float s11 = (p.z - bias > texture(u_shadowMap, base + vec2(u_shadow.z, u_shadow.z)).r) ? 0.0 : 1.0;
                lit += mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            }
        #endif
            lit *= 0.25;
            bool outside = p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0;
            return outside ? 1.0 : mix(1.0, lit, u_shadow.y);
        }
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(u_tex, v_uv) * u_color * v_color;
        #else
            vec4 base = u_color * v_color;  // no texture: white
        #endif
        #ifdef LIT
            // Our front faces wind clockwise; the view mirrors z, so GL sees them as back faces.
            bool ourFront = (u_mirror > 0.5) ? gl_FrontFacing : !gl_FrontFacing;
            vec3 n = normalize(v_normal);
            if (!ourFront) n = -n;
            float ndl = max(dot(n, -u_lightDir), 0.0);
        #ifdef SHADOWS
            float sh = ndl > 0.0 ? shadowFactor(n) : 1.0;
        #else
            float sh = 1.0;
        #endif
            vec3 ambient = mix(u_ambientGround, u_ambient, n.y * 0.5 + 0.5);
            vec3 light = ambient + u_lightColor * ndl * sh;
        #if POINTS > 0
            for (int i = 0; i < POINTS; i++)
            {
                vec3 L = u_pointPos[i].xyz - v_world;
                float d2 = dot(L, L);
                float inv = inversesqrt(max(d2, 1e-8));  // 1 / distance, at most 1e4
                float att = clamp(1.0 - d2 * inv * u_pointPos[i].w, 0.0, 1.0);
                att *= att;
                light += u_pointColor[i].rgb * att * (0.25 + 0.75 * max(dot(n, L) * inv, 0.0));
            }
        #endif
            vec3 col = base.rgb * light + u_emission;
        #ifdef SPECULAR
            vec3 V = normalize(u_eye - v_world);
            vec3 H = normalize(V - u_lightDir);
            float design = (ndl > 0.0) ? pow(max(dot(n, H), 0.0), mix(8.0, 96.0, u_gloss)) * u_gloss * sh : 0.0;
            col += u_lightColor * design * 0.6;
        #endif
        #else
            vec3 col = base.rgb + u_emission;
        #endif
        #ifdef FOG
            float dist = length(v_world - u_eye);
            float f = clamp((u_fog.y - dist) / max(u_fog.y - u_fog.x, 1e-3), 0.0, 1.0);
            col = mix(u_fogToBlack > 0.5 ? vec3(0.0) : u_fogColor, col, f);
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        invariant gl_Position;
        void main()
        {
            vec4 w = vec4(vertexPosition, 1.0) * u_model;
            gl_Position = w * u_viewProj;
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Full-screen quad: positions already in clip space.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 v_uv;
        out vec2 v_ndc;
        void main()
        {
            v_uv = vertexTexCoord;
            v_ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The sky's full-screen quad: each corner's view ray (far point less near point). Both points keep one w across
    /// the screen, so the ray at any pixel is the straight blend of the corners' rays and is interpolated, not
    /// worked out again per pixel.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 u_invViewProj;
        out vec3 v_ray;
        void main()
        {
            vec4 a = vec4(vertexPosition.xy, -1.0, 1.0) * u_invViewProj;
            vec4 b = vec4(vertexPosition.xy, 1.0, 1.0) * u_invViewProj;
            v_ray = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 v_ray;
        out vec4 finalColor;
        uniform vec3 u_top;
        uniform vec3 u_horizon;
        uniform vec3 u_ground;
        void main()
        {
            float t = normalize(v_ray).y;
            // Upward toward the top colour, downward toward the ground colour: one power with the side's exponent.
            bool up = t >= 0.0;
            float k = pow(clamp(abs(t), 0.0, 1.0), up ? 0.55 : 0.35);
            finalColor = vec4(mix(u_horizon, up ? u_top : u_ground, k), 1.0);
        }
        """;

    public const string CopyFragment = """
        #version 330
        in vec2 v_uv;
        out vec4 finalColor;
        uniform sampler2D u_tex;
        uniform vec4 u_color;
        void main() { finalColor = texture(u_tex, v_uv) * u_color; }
        """;

    /// <summary>Blends the picture toward its luminance by "_GrayFactor" (0 colour, 1 grey).</summary>
    public const string GrayFragment = """
        #version 330
        in vec2 v_uv;
        out vec4 finalColor;
        uniform sampler2D u_tex;
        uniform float u_grayFactor;
        void main()
        {
            vec4 c = texture(u_tex, v_uv);
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), clamp(u_grayFactor, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// The last step to the window, with a light edge smoothing (the scene has no multisampling). Texels are read
    /// whole (no filtering): the blur's in-between samples of one texel and a half are weighed from whole texels.
    /// </summary>
    public const string PresentFragment = """
        #version 330
        in vec2 v_uv;
        out vec4 finalColor;
        uniform sampler2D u_tex;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 last = textureSize(u_tex, 0) - 1;
            ivec2 c = clamp(ivec2(v_uv * vec2(last + 1)), ivec2(0), last);
            vec3 m = texelFetch(u_tex, c, 0).rgb;
            vec3 n = texelFetch(u_tex, ivec2(c.x, min(c.y + 1, last.y)), 0).rgb;
            vec3 s = texelFetch(u_tex, ivec2(c.x, max(c.y - 1, 0)), 0).rgb;
            vec3 e = texelFetch(u_tex, ivec2(min(c.x + 1, last.x), c.y), 0).rgb;
            vec3 w = texelFetch(u_tex, ivec2(max(c.x - 1, 0), c.y), 0).rgb;
            float lm = luma(m), ln = luma(n), ls = luma(s), le = luma(e), lw = luma(w);
            float range = max(max(max(ln, ls), max(le, lw)), lm) - min(min(min(ln, ls), min(le, lw)), lm);
            if (range < max(0.06, 0.15 * max(max(ln, ls), max(le, lw))))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            // Blur along the edge: a steeper vertical change means a horizontal edge, and the other way round.
            // Samples half a texel and a texel and a half either side of the centre: (m + p1) / 2 and (p1 + p2) / 2.
            bool alongX = abs(ln - ls) > abs(le - lw);
            vec3 p1 = alongX ? e : n, m1 = alongX ? w : s;
            ivec2 d = alongX ? ivec2(2, 0) : ivec2(0, 2);
            vec3 p2 = texelFetch(u_tex, clamp(c + d, ivec2(0), last), 0).rgb;
            vec3 m2 = texelFetch(u_tex, clamp(c - d, ivec2(0), last), 0).rgb;
            vec3 blended = (m * 3.5 + (p1 + m1) + (p2 + m2) * 0.25) / 6.0;
            finalColor = vec4(mix(m, blended, clamp(range * 2.0, 0.0, 1.0)), 1.0);
        }
        """;
}
