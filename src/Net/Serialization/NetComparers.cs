namespace QEX.Net;

/// <summary>
/// Per-type equality and emptiness tests. Synchronised values use equality to decide whether a write is a
/// change; prediction uses emptiness to tell a record with no input. Unregistered types use Equals/default.
/// </summary>
public static class NetComparers
{
    public static void Register<T>(Func<T, T, bool> equals) => NetComparer<T>.EqualsFunc = equals;
    public static void RegisterIsDefault<T>(Func<T, bool> isDefault) => NetComparer<T>.IsDefaultFunc = isDefault;

    public static bool AreEqual<T>(T a, T b) =>
        NetComparer<T>.EqualsFunc?.Invoke(a, b) ?? EqualityComparer<T>.Default.Equals(a, b);

    public static bool IsDefault<T>(T value) =>
        NetComparer<T>.IsDefaultFunc?.Invoke(value) ?? EqualityComparer<T>.Default.Equals(value, default!);

    private static class NetComparer<T>
    {
        public static Func<T, T, bool>? EqualsFunc;
        public static Func<T, bool>? IsDefaultFunc;
    }
}
