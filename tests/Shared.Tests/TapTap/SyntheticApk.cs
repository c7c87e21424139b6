using System.IO.Compression;

namespace QEX.Shared.Tests.TapTap;

/// <summary>Small zip packages made in the test: plain, with a v1 signature file, with a signing block before the central directory, with a comment.</summary>
internal static class SyntheticApk
{
    public static readonly byte[] Magic = "APK Sig Block 42"u8.ToArray();

    public static byte[] Zip(params (string Name, byte[] Data, bool Stored)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, data, stored) in entries)
            {
                using var stream = zip.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    public static byte[] Plain() => Zip(("classes.dex", new byte[300], false), ("AndroidManifest.xml", "<manifest/>"u8.ToArray(), false));

    /// <summary>Puts a signing block (its size field and the magic) right before the central directory and moves the directory's offset.</summary>
    public static byte[] WithSigningBlock(byte[] zip)
    {
        var eocd = zip.Length - 22;
        var offset = BitConverter.ToInt32(zip, eocd + 16);
        var block = new byte[8 + Magic.Length];
        Magic.CopyTo(block, 8);
        var signed = zip[..offset].Concat(block).Concat(zip[offset..]).ToArray();
        BitConverter.GetBytes(offset + block.Length).CopyTo(signed, eocd + block.Length + 16);
        return signed;
    }

    public static byte[] WithComment(byte[] zip, int length)
    {
        var commented = zip.Concat(Enumerable.Repeat((byte)'#', length)).ToArray();
        BitConverter.GetBytes((ushort)length).CopyTo(commented, zip.Length - 2);
        return commented;
    }
}
