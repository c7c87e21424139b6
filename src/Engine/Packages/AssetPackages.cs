namespace QEX.Engine.Packages;

/// <summary>The asset-package manager: named packages, each cached under its own folder of <see cref="CacheRoot"/>.</summary>
public static class AssetPackages
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static string? _cacheRoot;

    public static bool IsInitialized { get; private set; }

    /// <summary>The local cache; by default "packages" in the data folder.</summary>
    public static string CacheRoot
    {
        get => _cacheRoot ??= Path.Combine(Application.PersistentDataPath, "packages");
        set => _cacheRoot = value;
    }

    public static void Initialize() => IsInitialized = true;

    public static AssetPackage CreatePackage(string name)
    {
        RequireInitialized();
        if (!PackageManifest.IsSafeFileName(name)) throw new ArgumentException("Invalid package name: " + name, nameof(name));
        if (Packages.ContainsKey(name)) throw new InvalidOperationException("Package already exists: " + name);
        var package = new AssetPackage(name, Path.Combine(CacheRoot, name));
        Packages[name] = package;
        return package;
    }

    public static AssetPackage? GetPackage(string name) => Packages.GetValueOrDefault(name);

    /// <summary>Forgets a package; it must have been destroyed first.</summary>
    public static bool RemovePackage(string name)
    {
        if (!Packages.TryGetValue(name, out var package)) return false;
        if (!package.IsDestroyed) throw new InvalidOperationException("Destroy the package before removing it: " + name);
        return Packages.Remove(name);
    }

    private static void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("AssetPackages is not initialized");
    }
}
