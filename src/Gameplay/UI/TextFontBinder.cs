using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// Gives the text on its object one of the game's fonts, loaded once per kind from the built-in resources:
/// the Chinese faces for <see cref="FontKind.Light"/> and <see cref="FontKind.Normal"/> (any other kind), the
/// Latin one for <see cref="FontKind.Liberation"/>. The fonts carry no material of their own.
/// </summary>
public sealed class TextFontBinder : Component
{
    public const string LightPath = "Fonts/SourceHanSansSC-Light SDF";
    public const string NormalPath = "Fonts/SourceHanSansSC-Normal SDF";
    public const string LiberationPath = "Fonts & Materials/LiberationSans SDF";

    // Loaded once for the process: built-in resources are the app's own and do not change.
    private static readonly Lazy<FontAsset?> LightFont = new(() => Load(LightPath));
    private static readonly Lazy<FontAsset?> NormalFont = new(() => Load(NormalPath));
    private static readonly Lazy<FontAsset?> LiberationFont = new(() => Load(LiberationPath));

    public FontKind kind = FontKind.Normal;

    public FontKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            Apply();
        }
    }

    /// <summary>The font of a kind, or null when the resource is missing.</summary>
    public static FontAsset? FontOf(FontKind kind) => kind switch
    {
        FontKind.Light => LightFont.Value,
        FontKind.Liberation => LiberationFont.Value,
        _ => NormalFont.Value,
    };

    protected override void Awake() => Apply();

    private void Apply()
    {
        if (GameObject != null && GetComponent<Text>() is { } text && FontOf(kind) is { } font) text.Font = font;
    }

    private static FontAsset? Load(string path)
    {
        var font = BuiltInResources.Load<FontAsset>(path);
        if (font != null && font.Name.Length == 0) font.Name = Path.GetFileName(path);
        return font;
    }
}
