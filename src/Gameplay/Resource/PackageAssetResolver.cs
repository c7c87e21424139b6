using System.Collections.Concurrent;
using System.Reflection;
using Code.HotUpdate;

namespace Code.Resource;

/// <summary>
/// Package locations written in templates ("Assets/...") as the resource loader gives them: null before any
/// provider is installed (a template read on its own), a clear error for a location the content lacks.
/// </summary>
public static class PackageAssetResolver
{
    private static readonly MethodInfo LoadSync = typeof(ResLoader).GetMethod(nameof(ResLoader.LoadSync))!;
    private static readonly ConcurrentDictionary<Type, MethodInfo> Loaders = new();

    public static object? Resolve(Type type, string location)
    {
        if (!ResLoader.IsReady) return null;
        return Loaders.GetOrAdd(type, t => LoadSync.MakeGenericMethod(t)).Invoke(null, [location])
            ?? throw new InvalidDataException($"Referenced asset {location} was not found.");
    }
}
