using System.Text;
using QEX.Engine;
using QEX.Engine.Packages;

namespace QEX.Gameplay.Tests.Content;

/// <summary>Packages written to a temporary folder and opened offline, for provider tests.</summary>
internal static class TestPackages
{
    public static string Template(string name, params string[] components) =>
        "{\"name\":\"" + name + "\",\"components\":[" + string.Join(",", components.Select(c => "{\"type\":\"" + c + "\"}")) + "]}";

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A package name of its own: packages are the process's, and tests run side by side.</summary>
    public static string UniqueName(string name) => name + "-" + Guid.NewGuid().ToString("N");

    /// <summary>Writes the package, opens it offline and loads its manifest.</summary>
    public static AssetPackage Open(string folder, PackageWriter writer)
    {
        writer.WriteTo(folder);
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(writer.Manifest.Package);
        Assert(package.InitializeAsync(new OfflinePlayModeParameters(folder)));
        Assert(package.UpdatePackageManifestAsync(writer.Manifest.Version, 5));
        return package;
    }

    public static string TempFolder() => Path.Combine(Path.GetTempPath(), "qex-content-" + Guid.NewGuid().ToString("N"));

    private static void Assert(PackageOperation op)
    {
        if (op.Status != OperationStatus.Succeed) throw new InvalidOperationException(op.Error);
    }
}

/// <summary>A component that content templates in tests refer to by name.</summary>
public sealed class TestMarker : Component
{
    public int Value;
}
