/*
 * Checks how materials store and copy properties, how they are bound to renderers, and how shaders
 * are looked up by name. The tests work on the property API alone and draw nothing. Bindings are
 * kept by MaterialBindings and read back through the renderer, while shader registration and
 * lookup go through static methods of Shader.
 */
using System.Numerics;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Tests.Materials;

public class MaterialTests
{
    private static readonly Shader TestShader = new("Test/Plain", null, "plain.fs");

    [Fact]
    public void A_copy_starts_with_the_source_values_and_then_goes_its_own_way()
    {
        var texture = new Texture2D(2, 2);
        var shared = new Material(TestShader);
        shared.SetTexture("_MainTex", texture);
        shared.SetTextureScale("_MainTex", new Vector2(2f, 3f));
        shared.SetFloat("_Amount", 0.25f);
        shared.SetVector("_Offset", new Vector4(1f, 2f, 0f, 0f));

        var copy = new Material(shared);
        Assert.Same(TestShader, copy.Shader);
        Assert.Same(texture, copy.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2f, 3f), copy.GetTextureScale("_MainTex"));
        // The offset was never set on the source, so the copy reads the default, zero.
        Assert.Equal(Vector2.Zero, copy.GetTextureOffset("_MainTex"));
        Assert.Equal(0.25f, copy.GetFloat("_Amount"));

        // Read after the copy is made, so that only the two setters below count; each raises the
        // version by one.
        var version = copy.Version;
        copy.SetFloat("_Amount", 0.75f);
        copy.SetTextureOffset("_MainTex", Vector2.One);
        // Writes to the copy must not reach the source, neither for floats nor for the scale and
        // offset kept with a texture.
        Assert.Equal(0.25f, shared.GetFloat("_Amount"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Equal(version + 2, copy.Version);
    }

    [Fact]
    public void Unset_texture_properties_read_as_untiled()
    {
        var m = new Material(TestShader);
        Assert.Null(m.GetTexture("_None"));
        // Scale one and offset zero leave texture coordinates unchanged, so a caller can use them
        // without first asking whether the property exists.
        Assert.Equal(Vector2.One, m.GetTextureScale("_None"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_None"));
        Assert.Equal(Shader.PropertyToID("_None"), Shader.PropertyToID("_None"));
        Assert.Equal("_None", Shader.PropertyName(Shader.PropertyToID("_None")));
    }

    [Fact]
    public void Bindings_follow_the_drawable_and_null_unbinds()
    {
        var world = new EngineWorld("bind");
        var renderer = new GameObject("r", world).AddComponent<SpriteRenderer>();
        var m = new Material(TestShader);
        Assert.Null(MaterialBindings.Get(renderer));
        MaterialBindings.Set(renderer, m);
        Assert.Same(m, MaterialBindings.Get(renderer));
        MaterialBindings.Set(renderer, null);
        Assert.Null(MaterialBindings.Get(renderer));

        // The C# reference is still non-null after Destroy, so Alive is what tells a destroyed
        // material from a usable one.
        m.Destroy();
        Assert.False(Material.Alive(m));
    }

    /// <summary>
    /// Covers parent and current directory segments, a rooted path, an empty segment, a backslash,
    /// and empty and null names. Each gives null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Custom//X")]
    [InlineData("Custom/./X")]
    [InlineData("Custom\\X")]
    [InlineData("")]
    [InlineData(null)]
    public void Shader_names_cannot_leave_the_shader_folder(string? name) => Assert.Null(Shader.Find(name));

    [Fact]
    public void Registered_shaders_are_found_by_name()
    {
        var shader = new Shader("Test/Registered", "r.vs", "r.fs");
        Shader.Register(shader);
        Assert.Same(shader, Shader.Find("Test/Registered"));
    }
}
