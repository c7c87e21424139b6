/*
 * Times two unrelated pieces of start-up work: looking for a signing block in a large package
 * file, and turning a run of progress reports into texts. Setup writes the package to the temp
 * folder and prints how few bytes the targeted check reads, measured through a counting stream.
 * Both file benchmarks then open that package by its path on each call, and cleanup deletes it.
 * The progress benchmark needs no file and starts from a fresh object on each call.
 */
using BenchmarkDotNet.Attributes;
using Code.TapTap;
using Manager;

namespace QEX.Bench;

/// <summary>
/// The store upload's signing-block check on a 256 MiB synthetic package (its data, the block's magic, a
/// central directory and its end record) against a naive reference that scans the whole file for the magic;
/// and the update gate's progress handler over 10,000 reports, which makes a text only when the percentage changes.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private const long DataLength = 256L * 1024 * 1024;
    private static readonly byte[] Magic = "APK Sig Block 42"u8.ToArray();
    private string _package = "";

    [GlobalSetup]
    public void Setup()
    {
        _package = Path.Combine(Path.GetTempPath(), "qex-bench-package.apk");
        // The writer has to be closed before the next line reopens the file, so this using has its
        // own scope.
        using (var file = File.Create(_package)) WritePackage(file);
        using var counting = new CountingStream(File.OpenRead(_package));
        TapTapApkUploadLogic.FindCentralDirectoryOffset(counting);
        // The counter sees only the search for the directory offset, so the 16 bytes of the magic
        // are added by hand.
        Console.WriteLine($"// package {new FileInfo(_package).Length:N0} bytes; the check reads {counting.BytesRead + Magic.Length:N0} of them, the naive scan all");
    }

    /// <summary>
    /// Writes just enough ZIP structure to lead a reader from the file's end back to the magic: the
    /// 22-byte end record gives the directory's size at byte 12 and its offset at byte 16. That
    /// offset is 268,435,456 + 16 = 268,435,472, so the magic sits in the 16 bytes right before the
    /// directory.
    /// </summary>
    private static void WritePackage(FileStream file)
    {
        file.SetLength(DataLength);
        // Extending the file does not move the write position, so without this the magic would
        // land at the start of the data.
        file.Position = DataLength;
        file.Write(Magic);
        var directory = new byte[46];
        BitConverter.GetBytes(0x02014b50).CopyTo(directory, 0);
        file.Write(directory);
        var end = new byte[22];
        BitConverter.GetBytes(0x06054b50).CopyTo(end, 0);
        BitConverter.GetBytes(directory.Length).CopyTo(end, 12);
        BitConverter.GetBytes((uint)(DataLength + Magic.Length)).CopyTo(end, 16);
        file.Write(end);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_package);

    [Benchmark(Baseline = true)]
    public bool NaiveWholeFileScan()
    {
        using var file = File.OpenRead(_package);
        var buffer = new byte[1 << 20];
        var carried = 0;
        int read;
        while ((read = file.Read(buffer, carried, buffer.Length - carried)) > 0)
        {
            var filled = carried + read;
            if (buffer.AsSpan(0, filled).IndexOf(Magic) >= 0) return true;
            // The last 15 bytes move to the front of the buffer, so a magic split between two
            // reads is still found: if 10 of its bytes end one read, the next read completes them.
            // Fifteen bytes are one too few to hold a whole match.
            carried = Math.Min(Magic.Length - 1, filled);
            Array.Copy(buffer, filled - carried, buffer, 0, carried);
        }
        return false;
    }

    [Benchmark]
    public bool HasSigningBlock() => TapTapApkUploadLogic.HasSigningBlock(_package);

    [Benchmark(OperationsPerInvoke = 10_000)]
    public int ProgressTenThousandReports()
    {
        var progress = new HotUpdateGateProgress();
        var texts = 0;
        // Each report adds 3,000 of 30,000,000 bytes, so a hundred reports in a row cover one
        // percent; the last stands at 29,997,000, or 99.99%.
        for (var i = 0; i < 10_000; i++)
            if (progress.Report("ClientPackage", i * 3_000L, 30_000_000L) != null) texts++;
        return texts;
    }

    /// <summary>
    /// Passes reads and seeks to the inner stream and adds up the bytes actually returned, not
    /// those asked for; skipping by Seek or Position costs nothing in the count. It owns the inner
    /// stream and closes it on dispose.
    /// </summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long BytesRead { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            BytesRead += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
