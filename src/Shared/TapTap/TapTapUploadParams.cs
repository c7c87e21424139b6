namespace Code.TapTap;

/// <summary>Where and how the store wants the package sent.</summary>
public sealed class TapTapUploadParams
{
    public string Url { get; init; } = "";
    public string Method { get; init; } = "";
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
}
