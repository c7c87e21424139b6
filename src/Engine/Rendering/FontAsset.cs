namespace QEX.Engine.Rendering;

/// <summary>
/// A font for UI text: TrueType faces by location (under the content folder beside the app), each character
/// taken from the first face that has it; the backend's default faces follow, so no character is left out.
/// As content it is a record such as <c>{ "faces": ["fonts/DroidSansFallbackFull.ttf"] }</c>.
/// </summary>
public sealed class FontAsset
{
    public string Name { get; set; } = "";

    public IReadOnlyList<string> Faces { get; set; } = [];

    /// <summary>The faces joined, so fonts with the same faces share what the backend makes of them.</summary>
    public string Key => string.Join('|', Faces);
}
