/*
 * Installs the packages shipped with a desktop build and checks both outcomes: bundles serve the
 * resources after success, and the loader uses the ResourcesResProvider after a failure, with the
 * reason passed to the callback. Each test points the static folder setting at its own
 * environment's build, lets a RoutineDriver step the install to its end, and restores the setting
 * in a finally block.
 */
using Boot;
using Code.HotUpdate;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Packages;
using Xunit;

namespace QEX.Content.Tests;

[Collection(CollectionsByName.Downloads)]
public sealed class ShippedPackagesTests
{
    [Fact]
    public async Task DesktopBuildInstallsItsShippedPackagesAndRefusesDamagedOnes()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var driver = new RoutineDriver();
        var previous = ShippedPackages.Folder;
        ShippedPackages.Folder = env.Build.ShippedPackagesFolder;
        try
        {
            Assert.True(ShippedPackages.IsAvailable);
            bool? ok = null;
            var error = "";
            driver.Run(ShippedPackages.Install((s, e) => (ok, error) = (s, e)));
            Assert.True(ok, error);
            Assert.IsType<BundlePackageProvider>(ResLoader.Provider);
            Assert.Equal("Assets/Gameplay/", Assert.Single(ResLoader.Routes).Prefix);
            Assert.True(ResLoader.Exists(ClientHotAssembly.DllAssetLocation));
            Assert.NotNull(ResLoader.LoadSync<TextAsset>(GameplayRuleAssembly.Location));
            // The install must work from the disk alone, without asking the content server.
            Assert.Equal(0, env.RequestCount);

            var folder = Path.Combine(env.Build.ShippedPackagesFolder, HotUpdatePackages.Server);
            var manifest = PackageManifest.Parse(File.ReadAllText(Path.Combine(folder, PackageManifest.FileName)));
            // Replaces the first listed file while the manifest stays as it was, so exactly one
            // file no longer fits; that is the 1 in the expected error.
            File.WriteAllText(Path.Combine(folder, manifest.Files[0].Name), "damaged");
            driver.Run(ShippedPackages.Install((s, e) => (ok, error) = (s, e)));
            Assert.Equal((false, "ServerPackage: CACHE_INCOMPLETE:1"), (ok, error));
            // The first install had set the bundle provider, so this shows that a failed one does
            // not leave it in place.
            Assert.IsType<ResourcesResProvider>(ResLoader.Provider);
            // A refused file stays where it is; the install does not delete from the shipped
            // folder.
            Assert.True(File.Exists(Path.Combine(folder, manifest.Files[0].Name)));
        }
        finally
        {
            ShippedPackages.Folder = previous;
        }
    }

    [Fact]
    public async Task AShippedFileThatCannotBeReadIsReportedAsAFailure()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var driver = new RoutineDriver();
        var previous = ShippedPackages.Folder;
        ShippedPackages.Folder = env.Build.ShippedPackagesFolder;
        try
        {
            // A file of the listed size that is too large to read in one piece makes the cache check throw.
            var folder = Path.Combine(env.Build.ShippedPackagesFolder, HotUpdatePackages.Server);
            var manifestPath = Path.Combine(folder, PackageManifest.FileName);
            var manifest = PackageManifest.Parse(File.ReadAllText(manifestPath));
            // 2^31 is 2,147,483,648, one more than the largest int and so beyond what a single
            // byte array can hold.
            const long tooLarge = 1L << 31;
            manifest.Files[0].Size = tooLarge;
            File.WriteAllText(manifestPath, manifest.ToJson());
            // Empties the file and then sets its length, without writing the data. The block
            // closes the file before the install opens it.
            using (var file = File.Open(Path.Combine(folder, manifest.Files[0].Name), FileMode.Truncate)) file.SetLength(tooLarge);

            bool? ok = null;
            var error = "";
            driver.Run(ShippedPackages.Install((s, e) => (ok, error) = (s, e)));
            Assert.False(ok);
            // Only the package name is compared, because the rest of the text depends on the
            // exception.
            Assert.StartsWith("ServerPackage: ", error);
            Assert.IsType<ResourcesResProvider>(ResLoader.Provider);
        }
        finally
        {
            ShippedPackages.Folder = previous;
        }
    }
}
