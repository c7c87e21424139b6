using System.Runtime.InteropServices;

namespace QEX.Engine.Raylib.Tests;

/// <summary>
/// The bytes the process has allocated and not freed: the managed heap after a full collection, and the C
/// heap the window library, the graphics driver and the audio mixer allocate from. Unlike the resident
/// size it leaves out what the allocators keep free for later, which on a busy machine, with other
/// threads allocating at the same time, runs to tens of megabytes and varies from run to run.
/// </summary>
internal readonly record struct LiveMemory(long Managed, long Native)
{
    public static LiveMemory Measure()
    {
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        if (!OperatingSystem.IsLinux()) return new LiveMemory(managed, 0);
        var heap = mallinfo2();
        return new LiveMemory(managed, (long)(heap.uordblks + heap.hblkhd));
    }

    public static LiveMemory operator -(LiveMemory a, LiveMemory b) => new(a.Managed - b.Managed, a.Native - b.Native);

    public override string ToString() =>
        FormattableString.Invariant($"managed {Managed / (1024.0 * 1024.0):0.0} MB, native {Native / (1024.0 * 1024.0):0.0} MB");

    [DllImport("libc")]
    private static extern MallocInfo mallinfo2();

    /// <summary>glibc's struct mallinfo2; every field a size_t.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct MallocInfo
    {
        public readonly nuint arena;
        public readonly nuint ordblks;
        public readonly nuint smblks;
        public readonly nuint hblks;
        /// <summary>Bytes in chunks the allocator mapped on their own.</summary>
        public readonly nuint hblkhd;
        public readonly nuint usmblks;
        public readonly nuint fsmblks;
        /// <summary>Bytes in chunks in use in the allocator's heaps.</summary>
        public readonly nuint uordblks;
        public readonly nuint fordblks;
        public readonly nuint keepcost;
    }
}
