/*
 * Resolves a name to a non-abstract component type by scanning the loaded assemblies, remembering
 * hits so repeated lookups skip the scan.
 */
using System.Collections.Concurrent;

namespace QEX.Engine;

/// <summary>Component types by full or short name, across every loaded assembly (run-time loaded ones included).</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    public static Type? Find(string typeName)
    {
        if (Found.TryGetValue(typeName, out var cached)) return cached;
        Type? shortMatch = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                // Types that failed to load are null here; dropping them keeps the assembly's
                // others searchable.
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                if (type.FullName == typeName) return Found[typeName] = type;
                // Only a fallback: the scan goes on, because a full-name match in a later assembly
                // wins.
                if (type.Name == typeName) shortMatch ??= type;
            }
        }
        // A miss is not stored, so the name can still resolve once its assembly is loaded.
        if (shortMatch != null) Found[typeName] = shortMatch;
        return shortMatch;
    }
}
