/*
 * Checks assembly images and keeps two process-wide tables keyed by simple name, ignoring case.
 * Both entry points first go through ReadAssemblyName, which reads the name from the image's
 * metadata without loading it. LoadSupplementaryMetadata then records just the mode, not the
 * bytes. LoadAssembly loads the image and records the result, which the Resolving handler later
 * hands to assemblies that refer to it by name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace QEX.Engine;

/// <summary>
/// The host for hot-update code: supplementary metadata is accepted per compiled assembly once it is a
/// managed image, and assemblies are loaded from bytes into the default load context, where names
/// resolve as for the app's own assemblies. Nothing loaded here is ever run by this class.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly ConcurrentDictionary<string, MetadataMode> Metadata = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Concurrent because the resolver reads it without taking Gate.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Assembly> Loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object Gate = new();
    private static bool _resolverInstalled;

    public static MetadataLoadResult LoadSupplementaryMetadata(string assemblyName, byte[] image, MetadataMode mode)
    {
        var name = ReadAssemblyName(image, out var result);
        if (result != MetadataLoadResult.Ok) return result;
        var expected = StripDll(assemblyName);
        if (!string.Equals(name, expected, StringComparison.OrdinalIgnoreCase)) return MetadataLoadResult.AssemblyNameMismatch;
        // A later call for the same assembly replaces the mode.
        Metadata[expected] = mode;
        return MetadataLoadResult.Ok;
    }

    public static bool HasMetadata(string assemblyName) => Metadata.ContainsKey(StripDll(assemblyName));

    /// <summary>Loads an assembly image; an assembly of the same name loaded before is returned again.</summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        var name = ReadAssemblyName(image, out var result);
        if (result != MetadataLoadResult.Ok || name == null) throw new BadImageFormatException("Not a managed assembly image: " + result);
        // Holding the gate across lookup and load keeps two threads from loading the same name
        // twice.
        lock (Gate)
        {
            // Matches by simple name alone, so an image with another version or other contents
            // still returns the first assembly.
            if (Loaded.TryGetValue(name, out var existing)) return existing;
            InstallResolver();
            using var stream = new MemoryStream(image, writable: false);
            var assembly = AssemblyLoadContext.Default.LoadFromStream(stream);
            Loaded[name] = assembly;
            return assembly;
        }
    }

    private static void InstallResolver()
    {
        // The flag keeps the handler from being added once per load.
        if (_resolverInstalled) return;
        _resolverInstalled = true;
        // Runs when the default context cannot find an assembly itself; null passes the request on
        // to other handlers.
        AssemblyLoadContext.Default.Resolving += (_, requested) =>
            requested.Name != null && Loaded.TryGetValue(requested.Name, out var assembly) ? assembly : null;
    }

    private static string? ReadAssemblyName(byte[] image, out MetadataLoadResult result)
    {
        if (image.Length == 0)
        {
            result = MetadataLoadResult.BadImageFormat;
            return null;
        }
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            // A valid PE file without CLI metadata, such as a native library, ends here.
            if (!pe.HasMetadata)
            {
                result = MetadataLoadResult.NotManagedImage;
                return null;
            }
            var reader = pe.GetMetadataReader();
            // A bare module has metadata but no assembly manifest, hence no assembly name to read.
            if (!reader.IsAssembly)
            {
                result = MetadataLoadResult.NotManagedImage;
                return null;
            }
            result = MetadataLoadResult.Ok;
            return reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (BadImageFormatException)
        {
            result = MetadataLoadResult.BadImageFormat;
            return null;
        }
    }

    /// <summary>
    /// Lets callers pass either form: "Game.dll" and "Game" both give "Game".
    /// </summary>
    private static string StripDll(string name) =>
        name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
}
