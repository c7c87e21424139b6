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

    /// <summary>Writes the package, opens it offline and loads its manifest.</summary>
    public static AssetPackage Open(string folder, PackageWriter writer)
    {
        writer.WriteTo(folder);
        AssetPackages.Initialize();
        var name = writer.Manifest.Package;
        var old = AssetPackages.GetPackage(name);
        if (old != null)
        {
            old.DestroyAsync();
            AssetPackages.RemovePackage(name);
        }
        var package = AssetPackages.CreatePackage(name);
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
