/*
 * NetSerializer calls these by reflection on a type's first use, while holding the lock that
 * Register takes again on the same thread.
 */
using System.Runtime.CompilerServices;

namespace QEX.Net;

/// <summary>Builds serializers for enums (as signed 32-bit), arrays and lists of serializable types.</summary>
internal static class NetSerializerFactory
{
    /// <summary>
    /// Reinterprets the bits as an int, so the enum's underlying type must be int; NetSerializer
    /// checks that first.
    /// </summary>
    public static void InstallEnum<TEnum>() where TEnum : struct, Enum =>
        NetSerializers.Register<TEnum>(
            (w, v) => w.WriteInt32(Unsafe.As<TEnum, int>(ref v)),
            r => { var i = r.ReadInt32(); return Unsafe.As<int, TEnum>(ref i); });

    /// <summary>
    /// The item serializer is resolved at the first element, so nested arrays and lists work.
    /// </summary>
    public static void InstallArray<TItem>() =>
        NetSerializers.Register<TItem[]?>(
            (w, v) => w.WriteList(v, NetSerializer<TItem>.Write),
            r => r.ReadArray(NetSerializer<TItem>.Read));

    public static void InstallList<TItem>() =>
        NetSerializers.Register<List<TItem>?>(
            (w, v) => w.WriteList(v, NetSerializer<TItem>.Write),
            r => r.ReadList(NetSerializer<TItem>.Read));
}
