namespace QEX.ContentBuilder;

/// <summary>The folders a build wrote: the content server's tree and the app's shipped files.</summary>
public sealed class ContentBuildResult
{
    public required string ContentServerFolder { get; init; }
    public required string ResourcesFolder { get; init; }
    public required string StreamingAssetsFolder { get; init; }
    public required string ShippedPackagesFolder { get; init; }
    public required string ReleaseJson { get; init; }
}
