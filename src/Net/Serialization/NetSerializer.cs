using System.Reflection;

namespace QEX.Net;

/// <summary>The writer and reader of one type, resolved once: registered, enum, array or list.</summary>
public static class NetSerializer<T>
{
    internal static Action<NetWriter, T>? Writer;
    internal static Func<NetReader, T>? Reader;
    private static volatile bool _resolved;

    public static void Write(NetWriter writer, T value)
    {
        if (!_resolved) Resolve();
        (Writer ?? throw Missing())(writer, value);
    }

    public static T Read(NetReader reader)
    {
        if (!_resolved) Resolve();
        return (Reader ?? throw Missing())(reader);
    }

    private static InvalidOperationException Missing() =>
        new($"No network serializer is registered for {typeof(T).FullName}.");

    // Other threads may make their first use at the same moment: the type counts as resolved only once its
    // serializer is installed, and installing happens under the tables' lock.
    private static void Resolve()
    {
        NetSerializers.EnsureInitialized();
        lock (NetSerializers.Gate)
        {
            if (_resolved) return;
            if (Writer == null) Install();
            _resolved = true;
        }
    }

    private static void Install()
    {
        var type = typeof(T);
        MethodInfo? factory = null;
        if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int))
            factory = typeof(NetSerializerFactory).GetMethod(nameof(NetSerializerFactory.InstallEnum))!.MakeGenericMethod(type);
        else if (type.IsArray && type.GetArrayRank() == 1)
            factory = typeof(NetSerializerFactory).GetMethod(nameof(NetSerializerFactory.InstallArray))!.MakeGenericMethod(type.GetElementType()!);
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            factory = typeof(NetSerializerFactory).GetMethod(nameof(NetSerializerFactory.InstallList))!.MakeGenericMethod(type.GetGenericArguments()[0]);
        factory?.Invoke(null, null);
    }
}
