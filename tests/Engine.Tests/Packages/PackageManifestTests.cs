/*
 * Checks that package manifests are read strictly and that bad package content ends in a failed
 * status, not in an escaping exception. The parsing tests build a small JSON text with Manifest,
 * spoil one part of it and expect InvalidDataException from PackageManifest.Parse. The package
 * tests write real files with PackageWriter into a temporary folder, then go through Initialize,
 * CreatePackage, InitializeAsync and UpdatePackageManifestAsync before they look at results. They
 * use random package names and remove the package afterwards, because AssetPackages is static and
 * shared by the test process. The last test covers how HotUpdateRuntime judges assembly images.
 */
using QEX.Engine.Packages;
using Xunit;

namespace QEX.Engine.Tests.Packages;

public class PackageManifestTests
{
    private const string Hash = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// The arguments are pasted into the JSON without escaping, so they must already be valid JSON
    /// string content. With assetFile left empty the asset points at the listed file; another value
    /// makes an asset whose file is missing from "files".
    /// </summary>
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
    [InlineData("a\\u0000b.bytes")]
    [InlineData("a\\u001Fb.bytes")]
    public void UnsafeFileNamesAreRefused(string name) =>
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest(name)));

    [Fact]
    public void EntriesMustBeWellFormed()
    {
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest("a.bytes", sha: "xyz")));
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest("a.bytes", size: -1)));
        // The asset names other.bytes while "files" lists a.bytes, so the reference between the
        // two lists is what breaks.
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Manifest("a.bytes", assetFile: "other.bytes")));
        // Assert.Throws wants the exact exception type, so a JSON syntax error has to surface as
        // InvalidDataException and not as the JSON library's own exception.
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse("{not json"));
    }

    /// <summary>
    /// Where an array becomes null, its old content moves under the key "x". That keeps the text
    /// valid JSON, so the refusal comes from the null and not from a syntax error.
    /// </summary>
    [Theory]
    [InlineData("\"files\":[{", "\"files\":null,\"x\":[{", "files")]
    [InlineData("\"files\":[{", "\"files\":[null,{", "files")]
    [InlineData("\"name\":\"a.bytes\"", "\"name\":null", "name")]
    [InlineData("\"sha256\":\"" + Hash + "\"", "\"sha256\":null", "sha256")]
    [InlineData("\"assets\":[{", "\"assets\":null,\"x\":[{", "assets")]
    [InlineData("\"assets\":[{", "\"assets\":[null,{", "assets")]
    [InlineData("\"location\":\"Assets/A.asset\"", "\"location\":null", "location")]
    [InlineData("\"file\":\"a.bytes\"", "\"file\":null", "file")]
    [InlineData("\"tags\":[]", "\"tags\":null", "tags")]
    [InlineData("\"tags\":[]", "\"tags\":[null]", "tags")]
    [InlineData("\"package\":\"P\"", "\"package\":null", "package")]
    [InlineData("\"version\":\"2024-05-01-1\"", "\"version\":null", "version")]
    public void NullsAreRefusedNamingTheField(string part, string replacement, string field)
    {
        var json = Manifest("a.bytes");
        // Replace changes nothing when the part is absent, so this catches a row that no longer
        // matches the text built by Manifest.
        Assert.Contains(part, json);
        var e = Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(json.Replace(part, replacement)));
        // The quotes belong to the check: without them a message about "files" would also satisfy
        // the row for "file".
        Assert.Contains("\"" + field + "\"", e.Message);
    }

    [Fact]
    public void AnOfflinePackageWithANullInItsManifestFailsItsUpdate()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qex-manifest-" + Guid.NewGuid().ToString("N"));
        var name = "P" + Guid.NewGuid().ToString("N");
        var writer = new PackageWriter(name, "2024-05-01-1").Add("Assets/A.asset", "{}"u8.ToArray(), "itemtype");
        try
        {
            // The searched parts hold the writer's exact layout, a space after the colon and a
            // bare line feed after the tags bracket, so a change in how the manifest is formatted
            // breaks them.
            foreach (var (part, replacement) in new[] { ("\"tags\": [\n", "\"tags\": null, \"x\": [\n"), ("\"files\": [", "\"files\": null, \"x\": [") })
            {
                // Writing again in each round restores an intact manifest, so the second
                // replacement does not add to the first.
                var path = writer.WriteTo(folder);
                var json = File.ReadAllText(path);
                Assert.Contains(part, json);
                File.WriteAllText(path, json.Replace(part, replacement));
                AssetPackages.Initialize();
                var package = AssetPackages.CreatePackage(name);
                // Initialization succeeds even with the spoiled manifest; the null shows up in the
                // update below.
                Assert.Equal(OperationStatus.Succeed, package.InitializeAsync(new OfflinePlayModeParameters(folder)).Status);
                var update = package.UpdatePackageManifestAsync("2024-05-01-1", 5);
                Assert.Equal(OperationStatus.Failed, update.Status);
                Assert.Contains("is null", update.Error);
                Assert.Empty(package.GetAssetInfos("itemtype"));
                package.DestroyAsync();
                AssetPackages.RemovePackage(name);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ALoadWhoseDecoderThrowsFailsItsHandle()
    {
        // The registration is static, so it is keyed to a private type that no other test can
        // load.
        AssetDecoders.Register<Exploding>((location, _) => throw new NotSupportedException("cannot decode " + location));
        var folder = Path.Combine(Path.GetTempPath(), "qex-load-" + Guid.NewGuid().ToString("N"));
        var name = "P" + Guid.NewGuid().ToString("N");
        new PackageWriter(name, "1").Add("Assets/A.asset", "{}"u8.ToArray()).WriteTo(folder);
        try
        {
            AssetPackages.Initialize();
            var package = AssetPackages.CreatePackage(name);
            package.InitializeAsync(new OfflinePlayModeParameters(folder));
            Assert.Equal(OperationStatus.Succeed, package.UpdatePackageManifestAsync("1", 5).Status);

            var handle = package.LoadAssetSync<Exploding>("Assets/A.asset");

            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.False(handle.IsValid);
            Assert.Contains("cannot decode Assets/A.asset", handle.LastError);
            // The failed load must not stay counted as an active handle, though the test releases
            // nothing.
            Assert.Equal(0, package.ActiveHandleCount);
            package.DestroyAsync();
            AssetPackages.RemovePackage(name);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void WriterOutputReadsBack()
    {
        // Both assets have the same bytes, so the writer stores them as one file that two
        // locations share.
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
        // The name is given with its .dll ending here, but HasMetadata is asked without it.
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata("QEX.Engine.dll", engine, MetadataMode.SuperSet));
        Assert.True(HotUpdateRuntime.HasMetadata("QEX.Engine"));
        // The image itself is good, as the load above shows; it is refused because its assembly is
        // not mscorlib.
        Assert.Equal(MetadataLoadResult.AssemblyNameMismatch, HotUpdateRuntime.LoadSupplementaryMetadata("mscorlib.dll", engine, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, HotUpdateRuntime.LoadSupplementaryMetadata("x.dll", new byte[] { 1, 2, 3 }, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.BadImageFormat, HotUpdateRuntime.LoadSupplementaryMetadata("x.dll", Array.Empty<byte>(), MetadataMode.SuperSet));
    }

    private sealed class Exploding;
}
