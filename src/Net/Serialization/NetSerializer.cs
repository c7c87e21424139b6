using System.Reflection;

namespace QEX.Net;

/// <summary>The writer and reader of one type, resolved once: registered, enum, array or list.</summary>
public static class NetSerializer<T>
{
    internal static Action<NetWriter, T>? Writer;
    internal static Func<NetReader, T>? Reader;
    private static bool _resolved;

    public static void Write(NetWriter writer, T value)
    {
        Resolve();
        (Writer ?? throw Missing())(writer, value);
    }

    public static T Read(NetReader reader)
    {
        Resolve();
        return (Reader ?? throw Missing())(reader);
    }

    private static InvalidOperationException Missing() =>
        new($"No network serializer is registered for {typeof(T).FullName}.");

    private static void Resolve()
    {
        if (_resolved) return;
        NetSerializers.EnsureInitialized();
        _resolved = true;
        if (Writer != null) return;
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
