/*
 * Takes a package from set-up to loaded assets. InitializeAsync comes first and selects either
 * remote services or a local folder; UpdatePackageManifestAsync then installs a manifest, without
 * which loads fail and no downloader can be made. Load reads files from FilesFolder, verifies and
 * decodes them, and finishes each handle before returning it. Decoded objects are shared between
 * loads until the manifest is replaced or the package destroyed. DestroyAsync releases the held
 * handles and makes later initialisation fail.
 */
using System.Text;

namespace QEX.Engine.Packages;

/// <summary>
/// One named package: initialised over the local cache with remote services, updated to a version's
/// manifest, completed by a downloader, and read by location. Every file is checked against the SHA-256
/// of the manifest before it is cached and again before an asset is decoded from it.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>
    /// Held while _decoded or _handles is used and while _manifest is replaced, since a manifest
    /// update finishes on a pool thread.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// The type is part of the key because one location can be loaded as different types, each
    /// decoded to its own object.
    /// </summary>
    private readonly Dictionary<(string Location, Type Type), object> _decoded = new();
    private readonly HashSet<AssetHandle> _handles = new();
    private IRemoteServices? _remote;
    private string? _offlineFolder;
    private PackageManifest? _manifest;

    internal AssetPackage(string name, string cacheFolder)
    {
        Name = name;
        CacheFolder = cacheFolder;
    }

    public string Name { get; }
    public string CacheFolder { get; }
    public bool IsInitialized => _remote != null || _offlineFolder != null;
    public bool IsDestroyed { get; private set; }

    /// <summary>Handles loaded and not yet released.</summary>
    public int ActiveHandleCount { get { lock (_gate) return _handles.Count; } }

    /// <summary>
    /// Offline, files are read straight from the shipped folder; otherwise they sit in "files"
    /// under the cache folder.
    /// </summary>
    internal string FilesFolder => _offlineFolder ?? Path.Combine(CacheFolder, "files");
    internal bool IsOffline => _offlineFolder != null;
    internal IRemoteServices Remote => _remote ?? throw new InvalidOperationException("Package not initialized: " + Name);

    public PackageOperation InitializeAsync(HostPlayModeParameters parameters)
    {
        if (IsDestroyed) return PackageOperation.Completed("Package destroyed: " + Name);
        if (IsInitialized) return PackageOperation.Completed("Package already initialized: " + Name);
        // Missing remote services throw to the caller, unlike the two checks above, which return a
        // failed operation.
        _remote = parameters.RemoteServices ?? throw new ArgumentNullException(nameof(parameters));
        Directory.CreateDirectory(FilesFolder);
        return PackageOperation.Completed(null);
    }

    public PackageOperation InitializeAsync(OfflinePlayModeParameters parameters)
    {
        if (IsDestroyed) return PackageOperation.Completed("Package destroyed: " + Name);
        if (IsInitialized) return PackageOperation.Completed("Package already initialized: " + Name);
        // Checked before the folder is stored, so a wrong path leaves the package uninitialised
        // and the call can be repeated.
        if (!Directory.Exists(parameters.PackageFolder)) return PackageOperation.Completed("Package folder not found: " + parameters.PackageFolder);
        _offlineFolder = parameters.PackageFolder;
        return PackageOperation.Completed(null);
    }

    /// <summary>Fetches the manifest of a version over https and makes it the one in use.</summary>
    public PackageOperation UpdatePackageManifestAsync(string version, int timeoutSeconds)
    {
        if (!IsInitialized) return PackageOperation.Completed("Package not initialized: " + Name);
        if (!PackageManifest.IsSafeFileName(version)) return PackageOperation.Completed("Invalid package version: " + version);
        if (IsOffline) return ReadOfflineManifest(version);
        var op = new PackageOperation();
        var url = Remote.GetRemoteMainURL(PackageManifest.FileName);
        // The operation is returned while this still runs. Every exception inside ends in op.Fail,
        // because nothing awaits the task and the error would otherwise go unseen.
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await PackageDownloads.FetchAsync(url, TimeSpan.FromSeconds(timeoutSeconds), CancellationToken.None).ConfigureAwait(false);
                var manifest = ParseFor(bytes, version);
                lock (_gate)
                {
                    _manifest = manifest;
                    // Objects decoded under the previous manifest go with it; otherwise a later
                    // load would return them without looking at the new manifest's file. Handles
                    // already given out keep their objects.
                    _decoded.Clear();
                }
                op.Succeed();
            }
            catch (Exception e)
            {
                op.Fail(e.Message);
            }
        });
        return op;
    }

    private PackageOperation ReadOfflineManifest(string version)
    {
        try
        {
            var manifest = ParseFor(File.ReadAllBytes(Path.Combine(_offlineFolder!, PackageManifest.FileName)), version);
            lock (_gate)
            {
                _manifest = manifest;
                _decoded.Clear();
            }
            return PackageOperation.Completed(null);
        }
        catch (Exception e)
        {
            // As with a downloaded manifest, any fault of the shipped one is the operation's failure, never the caller's exception.
            return PackageOperation.Completed(e.Message);
        }
    }

    private PackageManifest ParseFor(byte[] bytes, string version)
    {
        var manifest = PackageManifest.Parse(Encoding.UTF8.GetString(bytes));
        // Asking for version "2" and receiving a manifest marked "1" throws here, before anything
        // is replaced, so the operation fails and the manifest in use stays.
        if (manifest.Package != Name || manifest.Version != version)
            throw new InvalidDataException($"Manifest is for {manifest.Package} {manifest.Version}, expected {Name} {version}");
        return manifest;
    }

    /// <summary>A downloader for every file of the manifest that the cache lacks or holds damaged.</summary>
    public ResourceDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds)
    {
        var manifest = RequireManifest();
        // Offline, damaged files are listed but not deleted, since the folder is the shipped
        // content and not a cache.
        var missing = manifest.Files.Where(f => !PackageFiles.IsCached(Path.Combine(FilesFolder, f.Name), f, deleteDamaged: !IsOffline)).ToList();
        // Out-of-range settings are raised to the lowest usable value: 0 parallel downloads
        // becomes 1, and -1 retries becomes 0.
        return new ResourceDownloader(this, missing, Math.Max(1, downloadingMaxNumber), Math.Max(0, failedTryAgain), timeoutSeconds);
    }

    public AssetHandle LoadAssetSync<T>(string location) where T : class => Load(typeof(T), location);

    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => Load(typeof(T), location);

    /// <summary>
    /// Tags must match exactly, including case. Without a manifest the list is empty.
    /// </summary>
    public IReadOnlyList<PackageAssetEntry> GetAssetInfos(string tag) =>
        _manifest?.Assets.Where(a => a.Tags.Contains(tag, StringComparer.Ordinal)).ToList() ?? new List<PackageAssetEntry>();

    public bool CheckLocationValid(string location) => _manifest?.AssetsByLocation.ContainsKey(location) == true;

    /// <summary>Releases every handle still held and retires the package.</summary>
    public PackageOperation DestroyAsync()
    {
        List<AssetHandle> held;
        lock (_gate)
        {
            // A copy is needed because each Release below calls Forget, which removes the handle
            // from _handles and would break a loop over the set itself.
            held = _handles.ToList();
            _manifest = null;
            _decoded.Clear();
        }
        foreach (var handle in held) handle.Release();
        IsDestroyed = true;
        _remote = null;
        _offlineFolder = null;
        return PackageOperation.Completed(null);
    }

    internal void Forget(AssetHandle handle)
    {
        lock (_gate) _handles.Remove(handle);
    }

    private AssetHandle Load(Type type, string location)
    {
        var handle = new AssetHandle(this, location);
        try
        {
            var manifest = RequireManifest();
            if (!manifest.AssetsByLocation.TryGetValue(location, out var asset)) throw new InvalidOperationException("Asset not found in " + Name + ": " + location);
            object? decoded;
            lock (_gate) _decoded.TryGetValue((location, type), out decoded);
            // Only the first load of a location and type reads the disk. Reading, hashing and
            // decoding stay outside the lock so that a slow file does not block other users of the
            // package.
            if (decoded == null)
            {
                var file = manifest.FilesByName[asset.File];
                var bytes = File.ReadAllBytes(Path.Combine(FilesFolder, file.Name));
                // Hashed again at load because the file may have changed on disk since it was
                // downloaded; a mismatch becomes a failed handle.
                if (!PackageFiles.Matches(bytes, file)) throw new InvalidDataException("Cached file does not match its SHA-256: " + file.Name);
                decoded = AssetDecoders.Decode(type, location, bytes);
                lock (_gate) _decoded[(location, type)] = decoded;
            }
            // Only a successful load is registered, and before Complete, so a handle is already
            // counted when it turns valid. Failed handles are not valid, so their Release never
            // reaches Forget.
            lock (_gate) _handles.Add(handle);
            handle.Complete(decoded, null);
        }
        catch (Exception e)
        {
            // Whatever a load or its decoder throws is the handle's failure, never the caller's exception.
            handle.Complete(null, e.Message);
        }
        return handle;
    }

    private PackageManifest RequireManifest()
    {
        // Load turns this exception into a failed handle, whereas CreateResourceDownloader lets it
        // reach its caller.
        lock (_gate) return _manifest ?? throw new InvalidOperationException("Package manifest not loaded: " + Name);
    }
}
