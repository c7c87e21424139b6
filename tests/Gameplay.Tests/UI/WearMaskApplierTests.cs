/*
 * Checks how wear is drawn by two appliers, one for a SpriteRenderer and one for a UI image. Each
 * test builds an object in a current EngineWorld, calls SetWearParams, and reads back the material
 * that MaterialBindings holds for the renderer or image. Expected placement is recomputed from the
 * item id with WearUVParamGenerator, and a few raw bit patterns pin it absolutely. The two
 * appliers clear differently: the sprite one puts its default material back and destroys its
 * instance, while the image one binds null and keeps the instance for later. The remaining tests
 * cover where shader and config are looked up and what is remembered after a miss.
 */
using System.Numerics;
using Code.AssetRecords;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Content;
using QEX.TestSupport;
using UI;
using Xunit;
using UiImage = QEX.Engine.UI.Image;

namespace QEX.Gameplay.Tests.UI;

/// <summary>
/// One case points the process's content folder elsewhere, so these run with the other tests that change
/// the process's settings.
/// </summary>
[Collection(QEX.Gameplay.Tests.App.ProcessSettingsCollection.Name)]
public sealed class WearMaskApplierTests : IDisposable
{
    /// <summary>
    /// Must equal the location the appliers ask the loader for, because the fake provider serves
    /// the config under this key and the load count is checked against it.
    /// </summary>
    private const string ConfigLocation = "Assets/Bundles/Config/WearMaskConfig.asset";

    private readonly EngineWorld _world = new("wear");
    private readonly Shader _shader = new("Test/WearMask", null, "test.fs");
    /// <summary>
    /// xUnit creates the test class anew for each case, so a test may change this config, as the
    /// missing-shader test does, without affecting the others.
    /// </summary>
    private readonly WearMaskConfig _config = new() { wearMaskTexture = new Texture2D(4, 4), wornTexture = new Texture2D(2, 2) };

    private readonly CurrentWorldScope _current;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time it is
    /// made current.
    /// </summary>
    public WearMaskApplierTests() => _current = _world.MakeCurrent();

    public void Dispose() => _current.Dispose();

    /// <summary>Points the content folder at an empty one, so the shipped shaders are not found.</summary>
    private sealed class NoShippedShaders : IDisposable
    {
        /// <summary>
        /// Read by a field initialiser, which runs before the constructor body overwrites the
        /// setting; read any later, it would hold the empty folder.
        /// </summary>
        private readonly string _previous = Application.StreamingAssetsPath;
        private readonly string _folder = Directory.CreateTempSubdirectory("qex-noshaders").FullName;

        public NoShippedShaders() => Application.StreamingAssetsPath = _folder;

        public void Dispose()
        {
            // The setting is restored before the folder is deleted, so it does not point at a
            // missing directory in between.
            Application.StreamingAssetsPath = _previous;
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Binds the default material before the applier is added, so there is a known material for a
    /// clear to return to. With withShader false the applier's own shader stays unset, which forces
    /// the lookup through the config or by name.
    /// </summary>
    private (SpriteRenderer renderer, WearMaskApplierSprite applier, Material defaultMaterial) Sprite(bool withShader = true)
    {
        var go = new GameObject("hand", _world);
        var renderer = go.AddComponent<SpriteRenderer>();
        var defaultMaterial = new Material(new Shader("Test/Default", null, "default.fs"));
        MaterialBindings.Set(renderer, defaultMaterial);
        var applier = go.AddComponent<WearMaskApplierSprite>();
        applier.config = _config;
        if (withShader) applier.wearShader = _shader;
        return (renderer, applier, defaultMaterial);
    }

    /// <summary>A card's skin picture on a canvas.</summary>
    private (UiImage image, WearMaskApplier applier) Image()
    {
        // Reuses the world's canvas when there is one, so several cards made in one test share a
        // canvas.
        var canvas = _world.FindComponent<Canvas>() ?? new GameObject("Canvas", _world).AddComponent<Canvas>();
        var go = new GameObject("card", _world);
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var image = go.AddComponent<UiImage>();
        var applier = go.AddComponent<WearMaskApplier>();
        applier.config = _config;
        applier.wearShader = _shader;
        return (image, applier);
    }

    /// <summary>
    /// Requires exactly one draw command, so it works only while the world draws a single image.
    /// Null means the image is drawn without a wear material.
    /// </summary>
    private Material? DrawnMaterial() =>
        Assert.IsType<UiRectCommand>(Assert.Single(UiSystem.Of(_world).BuildDrawCommands())).Material;

    /// <summary>
    /// Recomputes the placement from the id and compares it with the material. Scale and offset
    /// travel in x and y with z and w zero, and the textures' own scale and offset must stay at one
    /// and zero, or the placement would be applied on top of a second transform.
    /// </summary>
    private static void AssertPlaced(Material m, string id, float wear, WearMaskConfig cfg)
    {
        var uv = WearUVParamGenerator.Generate(id, cfg);
        Assert.Equal(wear, m.GetFloat("_WearOpacity"));
        Assert.Equal(new Vector4(uv.scaleX, uv.scaleY, 0f, 0f), m.GetVector("_WearUVScale"));
        Assert.Equal(uv.rotation, m.GetFloat("_WearUVRotation"));
        Assert.Equal(new Vector4(uv.offsetX, uv.offsetY, 0f, 0f), m.GetVector("_WearUVOffset"));
        Assert.Same(cfg.wearMaskTexture, m.GetTexture("_WearTex"));
        Assert.Same(cfg.wornTexture, m.GetTexture("_WornTex"));
        foreach (var tex in new[] { "_WearTex", "_WornTex" })
        {
            Assert.Equal(Vector2.One, m.GetTextureScale(tex));
            Assert.Equal(Vector2.Zero, m.GetTextureOffset(tex));
        }
    }

    [Fact]
    public void Sprite_draws_wear_with_one_reused_instance_and_clamps_above_one()
    {
        var (renderer, applier, _) = Sprite();
        applier.SetWearParams("abc", 0.5f);
        var first = MaterialBindings.Get(renderer)!;
        Assert.Same(_shader, first.Shader);
        AssertPlaced(first, "abc", 0.5f, _config);
        // The helper compares the applier with the generator, so a change in the generator would
        // pass unnoticed there. These bits, about 0.8637, fix the value for "abc" independently.
        Assert.Equal(0x3F5D1E1Bu, BitConverter.SingleToUInt32Bits(first.GetVector("_WearUVScale").X));

        // A second call with another id rewrites the same instance, and 1.7 is stored as an
        // opacity of 1.
        applier.SetWearParams("xyz", 1.7f);
        Assert.Same(first, MaterialBindings.Get(renderer));
        AssertPlaced(first, "xyz", 1f, _config);
    }

    /// <summary>
    /// A clear follows either from wear that is too small, negative or NaN, or from a missing id
    /// even when the wear is 0.5. The image applier differs here: it still draws wear for a missing
    /// id.
    /// </summary>
    [Theory]
    [InlineData("abc", 0.00005f)]
    [InlineData("abc", -0.2f)]
    [InlineData("abc", float.NaN)]
    [InlineData("", 0.5f)]
    [InlineData(null, 0.5f)]
    public void Sprite_clears_to_its_default_material_and_destroys_the_instance(string? id, float wear)
    {
        var (renderer, applier, defaultMaterial) = Sprite();
        applier.SetWearParams("abc", 0.5f);
        // Taken before the clear, since afterwards the renderer no longer leads to the instance
        // and its destruction could not be checked.
        var instance = MaterialBindings.Get(renderer)!;

        applier.SetWearParams(id, wear);
        Assert.Same(defaultMaterial, MaterialBindings.Get(renderer));
        Assert.True(instance.IsDestroyed);
    }

    [Fact]
    public void Sprite_without_renderer_does_nothing_and_without_mask_texture_clears()
    {
        var bare = new GameObject("bare", _world).AddComponent<WearMaskApplierSprite>();
        bare.config = _config;
        bare.wearShader = _shader;
        bare.SetWearParams("abc", 0.5f);
        // No shared material means the call gave up before creating any. This has to be checked
        // before the sprite below applies wear, because the state belongs to the class within this
        // world.
        Assert.Null(WearMaskApplierSprite.ClassStateIn(_world).SharedMaterial);

        var (renderer, applier, defaultMaterial) = Sprite();
        applier.SetWearParams("abc", 0.5f);
        // A config without textures removes wear that is already showing instead of leaving the
        // old material bound.
        applier.config = new WearMaskConfig();
        applier.SetWearParams("abc", 0.5f);
        Assert.Same(defaultMaterial, MaterialBindings.Get(renderer));
    }

    [Fact]
    public void Missing_shader_logs_leaves_the_renderer_and_is_retried()
    {
        var (renderer, applier, defaultMaterial) = Sprite(withShader: false);
        // Without this the shader would be found by name among the shipped ones and the miss could
        // not happen.
        using var noShaders = new NoShippedShaders();
        using var log = new LogCapture();
        applier.SetWearParams("abc", 0.5f);
        Assert.Contains((LogLevel.Error, "[WearMaskApplierSprite] Shader 'Custom/Sprite/WearMask' not found."), log.Lines);
        Assert.Same(defaultMaterial, MaterialBindings.Get(renderer));

        // The second call succeeds with only the config changed, so a failed lookup is not
        // remembered, and the config's shader serves when the applier has none.
        _config.wearShader = _shader;
        applier.SetWearParams("abc", 0.5f);
        Assert.Same(_shader, MaterialBindings.Get(renderer)!.Shader);
    }

    /// <summary>
    /// The null id is stored as an empty string, and the wear is still drawn. The expected bits,
    /// about 0.8508, are the scale the generator gives for seed 42.
    /// </summary>
    [Fact]
    public void Image_with_empty_id_draws_wear_placed_by_seed_42()
    {
        var (image, applier) = Image();
        applier.SetWearParams(null, 0.5);
        var m = MaterialBindings.Get(image)!;
        AssertPlaced(m, "", 0.5f, _config);
        Assert.Equal(0x3F59CD95u, BitConverter.SingleToUInt32Bits(m.GetVector("_WearUVScale").X));
        Assert.Equal("", applier.ItemUniqueId);
    }

    /// <summary>
    /// The stored value and the drawn result are separate: 0.00005 is kept as it is but draws
    /// nothing, while a negative or missing value is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0.00005, 0.00005f)]
    [InlineData(-0.2, 0f)]
    [InlineData(null, 0f)]
    public void Image_shows_no_wear_for_tiny_negative_or_missing_values(double? wear, float stored)
    {
        var (image, applier) = Image();
        // Wear is shown first, so that the null binding afterwards proves a clear and not merely
        // that nothing was ever bound.
        applier.SetWearParams("abc", 0.5);
        applier.SetWearParams("abc", wear);
        Assert.Null(MaterialBindings.Get(image));
        Assert.Equal(stored, applier.WearValue);
    }

    [Fact]
    public void Image_clear_keeps_the_instance_for_the_next_wear()
    {
        var (image, applier) = Image();
        applier.SetWearParams("abc", 0.5);
        var instance = MaterialBindings.Get(image)!;
        Assert.Same(instance, DrawnMaterial());
        applier.ClearWear();
        Assert.Null(MaterialBindings.Get(image));
        Assert.Null(DrawnMaterial());
        Assert.Equal(0f, applier.WearValue);
        Assert.False(instance.IsDestroyed);

        // Wear after a clear comes back on the kept instance, and 2.0 is clamped to an opacity of
        // 1.
        applier.SetWearParams("abc", 2.0);
        Assert.Same(instance, MaterialBindings.Get(image));
        Assert.Equal(1f, instance.GetFloat("_WearOpacity"));
    }

    [Fact]
    public void Missing_image_shader_names_both_places_to_assign_it()
    {
        var (image, applier) = Image();
        // The config has no shader either and the content folder is empty, so the applier's field,
        // the config and the lookup by name all fail before the message is logged.
        applier.wearShader = null;
        using var noShaders = new NoShippedShaders();
        using var log = new LogCapture();
        applier.SetWearParams("abc", 0.5);
        Assert.Contains((LogLevel.Error, "[WearMaskApplier] Shader 'Custom/UI/WearMask' not found. Assign it to WearMaskApplier.wearShader or WearMaskConfig.wearShader."), log.Lines);
        Assert.Null(MaterialBindings.Get(image));
    }

    [Fact]
    public void Shared_material_is_one_per_class()
    {
        var (_, a) = Image();
        var (_, b) = Image();
        var (_, s, _) = Sprite();
        a.SetWearParams("a", 0.5);
        // Captured after the first apply, then compared after a second image and a sprite have
        // applied theirs: the image class must keep its material and the sprite class must have
        // another.
        var shared = WearMaskApplier.ClassStateIn(_world).SharedMaterial;
        b.SetWearParams("b", 0.5);
        s.SetWearParams("s", 0.5f);
        Assert.Same(shared, WearMaskApplier.ClassStateIn(_world).SharedMaterial);
        Assert.NotSame(shared, WearMaskApplierSprite.ClassStateIn(_world).SharedMaterial);
    }

    [Fact]
    public void Class_config_is_loaded_once_a_miss_is_remembered_and_a_throw_retried()
    {
        var (image, applier) = Image();
        applier.config = null;

        applier.SetWearParams("abc", 0.5); // loader not ready: throws inside, nothing remembered
        Assert.Null(MaterialBindings.Get(image));

        var provider = new FakeProvider();
        provider.Assets[ConfigLocation] = _config;
        ResLoader.Initialize(provider);
        applier.SetWearParams("abc", 0.5);
        // A second apply must reuse the loaded config, so the provider sees one load for two
        // calls.
        applier.SetWearParams("abc", 0.6);
        Assert.NotNull(MaterialBindings.Get(image));
        Assert.Single(provider.Loads, ConfigLocation);

        var (_, sprite, _) = Sprite();
        sprite.config = null;
        // Emptying the provider makes the sprite class's load miss. The total of 2 rules out both
        // a config shared with the image class, which would leave 1, and a retried miss, which
        // would give 3.
        provider.Assets.Clear();
        sprite.SetWearParams("abc", 0.5f);
        sprite.SetWearParams("abc", 0.5f);
        Assert.Equal(2, provider.Loads.Count); // the sprite class loads for itself, and remembers the miss
    }

    [Fact]
    public void Helper_skips_a_missing_or_destroyed_applier()
    {
        WearMaskApplierHelper.TryApplyWear(null, "abc", 0.5);
        WearMaskApplierHelper.TryClearWear(null);

        var (image, applier) = Image();
        WearMaskApplierHelper.TryApplyWear(applier, "abc", 0.5);
        Assert.NotNull(MaterialBindings.Get(image));
        WearMaskApplierHelper.TryClearWear(applier);
        Assert.Null(MaterialBindings.Get(image));

        // The variable still holds a reference after destruction, so a plain null test would not
        // stop the call. The binding was already null, and it must stay so.
        EngineObject.DestroyImmediate(applier);
        WearMaskApplierHelper.TryApplyWear(applier, "abc", 0.5);
        Assert.Null(MaterialBindings.Get(image));
    }

    /// <summary>
    /// Uses the real content folder, so it fails if a shader is missing, renamed or no longer
    /// mentions the rotation property that the appliers set.
    /// </summary>
    [Fact]
    public void Shipped_shaders_are_found_by_name()
    {
        foreach (var name in new[] { WearMaskApplier.ShaderName, WearMaskApplierSprite.ShaderName })
        {
            var shader = Shader.Find(name);
            Assert.NotNull(shader);
            Assert.Contains("_WearUVRotation", File.ReadAllText(shader!.FragmentPath));
        }
        var (renderer, applier, _) = Sprite(withShader: false);
        applier.SetWearParams("abc", 0.5f);
        Assert.Equal(WearMaskApplierSprite.ShaderName, MaterialBindings.Get(renderer)!.Shader.Name);

        // A name that climbs out of the shader folder gives null, as an unknown name does.
        Assert.Null(Shader.Find("../Custom/UI/WearMask"));
        Assert.Null(Shader.Find("Custom/None"));
    }
}
