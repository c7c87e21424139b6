/*
 * Damages a small sample replay in every single-byte way and at every length, then checks how the
 * reader copes. A strict read must throw InvalidDataException, while a tolerant read must keep the
 * blocks that end before the damage and mark the document truncated. WholeBlocks works out the
 * expected blocks from the sample's recorded block ends, and Describe turns records into
 * comparable strings. The remaining tests cover the compression layer: exchange with the gzip
 * program, the output cap and memory use.
 */
using System.Diagnostics;
using Code.Replay;
using QEX.TestSupport;
using Xunit;
using static QEX.Shared.Tests.Replay.ReplaySamples;

namespace QEX.Shared.Tests.Replay;

public class ReplayDamageTests
{
    /// <summary>
    /// Shared by all tests and read from several threads at once, so its bytes must not be changed;
    /// the tests work on copies.
    /// </summary>
    private static readonly Sample File = Small();

    [Fact]
    public void EverySingleByteChangeFailsStrictAndKeepsTheUndamagedPrefixTolerant()
    {
        var original = File.Bytes;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Problems are collected instead of asserted inside the loop, so one run can report up to
        // ten of them together.
        Parallel.For(0, original.Length, position =>
        {
            var bytes = (byte[])original.Clone();
            // XOR with 1 to 255 gives each of the 255 other values for the byte.
            for (var delta = 1; delta < 256; delta++)
            {
                // Derived from the original byte, so changes do not pile up from one delta to the
                // next.
                bytes[position] = (byte)(original[position] ^ delta);
                var problem = CheckDamaged(bytes, position, damageInHeaderAllowed: position < File.HeaderEnd);
                if (problem != null) failures.Add($"byte {position} ^ {delta}: {problem}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
    }

    [Fact]
    public void EveryTruncationFailsStrictAndReadsExactlyTheWholeBlocksTolerant()
    {
        for (var length = 0; length < File.Bytes.Length; length++)
        {
            var bytes = File.Bytes[..length];
            Assert.Throws<InvalidDataException>(() => ReplayFileReader.Read(bytes, false));
            // Without a complete header there is nothing to recover, so tolerant mode throws too.
            if (length < File.HeaderEnd)
            {
                Assert.Throws<InvalidDataException>(() => ReplayFileReader.Read(bytes, true));
                continue;
            }
            var doc = ReplayFileReader.Read(bytes, true);
            Assert.True(doc.isTruncated);
            // Exact equality holds here, as no bytes follow the cut. A cut inside the footer keeps
            // all blocks but still counts as truncated.
            Assert.Equal(WholeBlocks(length, isFrame: true), doc.frames.Select(Describe));
            Assert.Equal(WholeBlocks(length, isFrame: false), doc.events.Select(Describe));
        }
    }

    [Fact]
    public void FilesPassThroughTheSystemGzip()
    {
        if (!GzipAvailable()) return;
        var compressed = ReplayCompression.Compress(File.Bytes);
        Assert.Equal(File.Bytes, RunGzip(compressed, "-dc"));

        // -n leaves name and time out of the gzip header, and -9 selects the strongest
        // compression.
        var byGzip = RunGzip(File.Bytes, "-c9n");
        var doc = ReplayFileReader.Read(ReplayCompression.Decompress(byGzip), false);
        Assert.Equal(File.Frames.Select(Describe), doc.frames.Select(Describe));
    }

    [Fact]
    public void DecompressionRefusesDataPastItsCapAndGarbage()
    {
        var compressed = ReplayCompression.Compress(new byte[5000]);
        // The cap is inclusive: 5000 bytes fit a cap of 5000 and fail at 4999.
        Assert.Equal(5000, ReplayCompression.Decompress(compressed, 5000).Length);
        Assert.Equal("Replay data is too large.",
            Assert.Throws<InvalidDataException>(() => ReplayCompression.Decompress(compressed, 4999)).Message);
        Assert.Throws<InvalidDataException>(() => ReplayCompression.Decompress([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]));
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => ReplayCompression.Compress(null!)).ParamName);
    }

    [Fact]
    public void DecompressionMemoryIsBoundedByTheResultNotByTheData()
    {
        const int cap = 32 * 1024 * 1024;
        var bomb = ReplayCompression.Compress(new byte[cap + 1]);
        // Counts allocations of this thread alone, so tests running in parallel do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => ReplayCompression.Decompress(bomb, cap));
        // The data expands to 32 MiB plus one byte, yet refusing it may allocate at most 1 MiB, so
        // the output must not be buffered before the cap is checked.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);

        var fitting = ReplayCompression.Compress(new byte[cap / 4]);
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(cap / 4, ReplayCompression.Decompress(fitting, cap).Length);
        // The 8 MiB result array is the lower bound; a buffer that grows by copying would exceed
        // the 1 MiB allowed on top.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, cap / 4, cap / 4 + 1024 * 1024);
    }

    /// <summary>Null when the damaged file behaves: strict fails, tolerant keeps the blocks wholly before the damage.</summary>
    private static string? CheckDamaged(byte[] bytes, int position, bool damageInHeaderAllowed)
    {
        try
        {
            ReplayFileReader.Read(bytes, false);
            return "strict read succeeded";
        }
        catch (InvalidDataException)
        {
        }
        catch (Exception e)
        {
            return "strict threw " + e.GetType().Name + ": " + e.Message;
        }

        ReplayDocument doc;
        try
        {
            doc = ReplayFileReader.Read(bytes, true);
        }
        catch (InvalidDataException e)
        {
            // Damage in the header may make the file unreadable, but damage after it must not stop
            // a tolerant read.
            return damageInHeaderAllowed ? null : "tolerant failed: " + e.Message;
        }
        catch (Exception e)
        {
            return "tolerant threw " + e.GetType().Name + ": " + e.Message;
        }
        if (!doc.isTruncated) return "not marked truncated";
        var frames = WholeBlocks(position, isFrame: true);
        var events = WholeBlocks(position, isFrame: false);
        // Blocks after the damage may still parse, with changed content, so just the leading part
        // is compared. Fewer blocks than expected also fail.
        if (!doc.frames.Select(Describe).Take(frames.Count).SequenceEqual(frames)) return "frames before the damage changed";
        if (!doc.events.Select(Describe).Take(events.Count).SequenceEqual(events)) return "events before the damage changed";
        return null;
    }

    private static List<string> WholeBlocks(int end, bool isFrame)
    {
        var kept = new List<string>();
        int frame = 0, ev = 0;
        // Blocks lists frames and events mixed in file order, while the records sit in two
        // separate lists, so each kind needs its own counter. Both must advance even for blocks
        // that are not kept.
        foreach (var (blockIsFrame, blockEnd) in File.Blocks)
        {
            if (blockEnd <= end && blockIsFrame == isFrame)
                kept.Add(isFrame ? Describe(File.Frames[frame]) : Describe(File.Events[ev]));
            if (blockIsFrame) frame++;
            else ev++;
        }
        return kept;
    }

    private static bool GzipAvailable()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("gzip", "--version") { RedirectStandardOutput = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            const string message = "gzip is not installed (apt-get install gzip); the gzip interoperability check is skipped.";
            // A missing gzip fails the test on CI; elsewhere it prints the message and the caller
            // returns early.
            Assert.False(ExternalTools.OnCi, message);
            Console.WriteLine(message);
            return false;
        }
    }

    private static byte[] RunGzip(byte[] input, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("gzip", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        })!;
        var output = new MemoryStream();
        // Reading starts before writing: otherwise gzip could block on a full output pipe while
        // this thread blocks on its input.
        var reader = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end; without it gzip keeps waiting and the reader does not
        // finish.
        p.StandardInput.Close();
        reader.Wait();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output.ToArray();
    }
}
