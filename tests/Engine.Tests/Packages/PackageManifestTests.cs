using QEX.Engine;
using QEX.Engine.Packages;
using Xunit;

namespace QEX.Engine.Tests.Packages;

public class PackageManifestTests
{
    private const string Hash = "0000000000000000000000000000000000000000000000000000000000000000";

    private static string Manifest(string fileName, string sha = Hash, long size = 1, string assetFile = "") =>
        "{\"package\":\"P\",\"version\":\"2024-05-01-1\",\"files\":[{\"name\":\"" + fileName + "\",\"size\":" + size + ",\"sha256\":\"" + sha + "\"}]," +
        "\"assets\":[{\"location\":\"Assets/A.asset\",\"file\":\"" + (assetFile == "" ? fileName : assetFile) + "\",\"tags\":[]}]}";

    [Theory]
    [InlineData("../evil.bytes")]
    [InlineData("sub/a.bytes")]
    [InlineData("a\\\\b.bytes")]
    [InlineData("C:a.bytes")]
    [InlineData("..")]
    [InlineData(" ")]
    public void UnsafeFileNamesAreRefused(string name) =>
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest(name)));

    [Fact]
    public void EntriesMustBeWellFormed()
    {
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest("a.bytes", sha: "xyz")));
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest("a.bytes", size: -1)));
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest("a.bytes", assetFile: "other.bytes")));
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse("{not json"));
    }

    [Fact]
    public void WriterOutputReadsBack()
    {
        var writer = new PackageWriter("P", "2024-05-01-1")
            .Add("Assets/Gameplay/Maps/A.prefab", "{\"name\":\"A\"}"u8.ToArray(), "map")
            .Add("Assets/Gameplay/Maps/B.prefab", "{\"name\":\"A\"}"u8.ToArray());
        var manifest = PackageManifest.Parse(writer.Manifest.ToJson());
        Assert.Single(manifest.Files);
        Assert.Equal(2, manifest.Assets.Count);
        Assert.EndsWith(".prefab", manifest.Files[0].Name);
        Assert.Equal(new[] { "map" }, manifest.AssetsByLocation["Assets/Gameplay/Maps/A.prefab"].Tags);
    }

    [Fact]
    public void MetadataIsAcceptedOnlyForAManagedImageOfThatAssembly()
    {
        var engine = File.ReadAllBytes(typeof(EngineLoop).Assembly.Location);
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata("QEX.Engine.dll", engine, MetadataMode.SuperSet));
        Assert.True(HotUpdateRuntime.HasMetadata("QEX.Engine"));
        Assert.Equal(MetadataLoadResult.AssemblyNameMismatch, HotUpdateRuntime.LoadSupplementaryMetadata("mscorlib.dll", engine, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, HotUpdateRuntime.LoadSupplementaryMetadata("x.dll", new byte[] { 1, 2, 3 }, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, HotUpdateRuntime.LoadSupplementaryMetadata("x.dll", Array.Empty<byte>(), MetadataMode.SuperSet));
    }
}
