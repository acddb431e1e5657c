/*
 * Checks who owns a material and how its properties, shaders and blending behave. Reading a
 * renderer's material gives it a private copy on first use, while sharedMaterial returns what it
 * currently draws without making one. Several tests therefore depend on the order of their reads,
 * since touching material changes the state being checked. The others build materials straight
 * from shaders found by name and compare defaults, copies and fallbacks.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests : EngineTest
{
    private static MeshRenderer Cube(string name, Material shared)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        // Goes through sharedMaterial so that no private copy exists yet when a test starts.
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void A_renderers_own_copy_is_kept_and_leaves_the_others_alone()
    {
        var shared = new Material(Shader.Find("Standard")) { color = Color.white };
        MeshRenderer a = Cube("a", shared), b = Cube("b", shared);

        Material own = a.material!;
        own.color = Color.red;
        own.SetFloat("_GrayFactor", 0.5f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);          // the copy is kept
        Assert.Same(own, a.sharedMaterial);    // and is what it draws
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Same(shared, b.sharedMaterial);
        // Reading b.material makes b's own copy, so the sharedMaterial check has to come before
        // it. The copy shows 0 because a's 0.5 went into a's copy.
        Assert.Equal(0f, b.material!.GetFloat("_GrayFactor"));
        Assert.NotSame(own, b.material);
    }

    [Fact]
    public void A_clone_makes_its_own_copy_instead_of_sharing_the_originals()
    {
        var shared = new Material(Shader.Find("Standard"));
        MeshRenderer a = Cube("a", shared);
        a.material!.color = Color.blue;
        // a already draws its private copy when it is cloned, so this is the case where both could
        // end up writing to one material.
        MeshRenderer clone = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;

        clone.material!.color = Color.green;

        Assert.Equal(Color.blue, a.material!.color);
        Assert.Equal(Color.green, clone.material!.color);
    }

    [Fact]
    public void Setting_a_shared_material_drops_the_old_copy()
    {
        MeshRenderer a = Cube("a", new Material(Shader.Find("Standard")));
        a.material!.color = Color.red;
        var other = new Material(Shader.Find("Unlit/Color"));
        a.sharedMaterial = other;
        // Must be asked before the next line, where reading material makes a fresh copy, this time
        // of the new shared material.
        Assert.False(a.HasOwnMaterial());
        Assert.NotSame(other, a.material);
        Assert.Equal("Unlit/Color", a.material!.shader.name);
    }

    [Fact]
    public void Properties_by_name_with_shader_defaults_and_copies()
    {
        var m = new Material(Shader.Find("Particles/Additive"));
        Assert.True(m.HasProperty("_TintColor"));
        Assert.True(m.HasProperty("_MainTex"));
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(Color.white, m.GetColor("_TintColor"));
        Assert.Equal(BlendMode.Additive, m.blendMode);
        Assert.True(m.renderQueue >= Shader.TransparentQueue);

        m.SetColor("_TintColor", new Color(1f, 0f, 0f, 0.5f));
        m.SetFloat("_Speed", 2f);
        var tex = new Texture2D(2, 2);
        m.mainTexture = tex;
        var copy = new Material(m);
        // Changed after copying: the copy still reads 2, so it holds its own values. The texture,
        // in contrast, is the same object in both.
        m.SetFloat("_Speed", 3f);

        Assert.True(copy.HasProperty("_Speed"));
        Assert.Equal(2f, copy.GetFloat("_Speed"));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), copy.GetColor("_TintColor"));
        Assert.Same(tex, copy.GetTexture("_MainTex"));
        Assert.Same(m.shader, copy.shader);
    }

    [Fact]
    public void An_opaque_material_fading_its_colour_draws_blended()
    {
        var m = new Material(Shader.Find("Standard"));
        Assert.False(m.drawsBlended);
        // The shader stays opaque. An alpha of 0.4 is enough to turn blending on.
        m.color = new Color(1f, 1f, 1f, 0.4f);
        Assert.True(m.drawsBlended);
        // Back to full alpha, so the tint's 0.2 is the cause of the blending checked next.
        m.color = Color.white;
        m.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.2f));
        Assert.True(m.drawsBlended);
    }

    [Fact]
    public void Particle_shaders_fall_back_to_a_soft_dot_and_others_to_white()
    {
        Texture2D dot = Shader.Find("Particles/Additive")!.defaultMainTexture!;
        Assert.NotNull(dot);
        // Color32 holds alpha as 0 to 255. The dot is fully clear at its corner and nearly solid
        // in the middle.
        Assert.Equal(0, ((Color32)dot.GetPixel(0, 0)).a);
        Assert.True(((Color32)dot.GetPixel(dot.width / 2, dot.height / 2)).a > 240);
        Assert.Null(Shader.Find("Standard")!.defaultMainTexture);
        Assert.Null(new Material(Shader.Find("Particles/Additive")).mainTexture); // the fallback is not a property value
    }

    [Fact]
    public void Unknown_shaders_are_a_warning_and_null()
    {
        Assert.Null(Shader.Find("No/Such"));
        // Counted straight after the failed lookup, so the one warning belongs to it.
        Assert.Equal(1, Debug.WarningCount);
        Assert.NotNull(Shader.Find("Hidden/Gray"));
        Assert.Equal(ShaderProgram.Gray, Shader.Find("Hidden/Gray")!.program);
        // A missing shader falls back to the standard one rather than leaving the material unusable.
        Assert.Equal("Standard", new Material((Shader?)null).shader.name);
    }
}
