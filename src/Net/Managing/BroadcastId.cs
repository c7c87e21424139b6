namespace QEX.Net;

/// <summary>Stable id of a broadcast type: FNV-1a of its full name, the same in every process.</summary>
internal static class BroadcastId<T>
{
    public static readonly uint Value = Compute(typeof(T).FullName ?? typeof(T).Name);

    private static uint Compute(string name)
    {
        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash ^= ch;
            hash *= 16777619u;
        }
        return hash;
    }
}
