namespace QEX.ContentBuilder;

/// <summary>Where the source content is, where the build goes, and the versions it carries.</summary>
public sealed class ContentBuildOptions
{
    public required string ContentRoot { get; init; }
    /// <summary>The build's folder; the content server's files go to "cdn" under it.</summary>
    public required string OutputRoot { get; init; }

    /// <summary>Where the app's shipped files go ("Resources", "content", "packages"); "app" under the output by default.</summary>
    public string? AppRoot { get; init; }

    /// <summary>The package version both packages are published under ("2024-05-01-3").</summary>
    public required string PackageVersion { get; init; }

    /// <summary>The https content server the shipped boot configurations point at; none keeps the source files.</summary>
    public string? BaseUrl { get; init; }

    public string PublishedAt { get; init; } = "";

    /// <summary>The folder holding the built hot-update assemblies.</summary>
    public string HotAssemblyFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "hot");

    /// <summary>The folder holding the app's compiled assemblies, whose images become the supplementary metadata.</summary>
    public string MetadataFolder { get; init; } = AppContext.BaseDirectory;
}
