/*
 * Checks the generated pictures and sounds from three sides: against the shipped content folder,
 * against the PNG, texture and WAV readers, and against the names written in the content's JSON
 * files. The tests share one list of generated files, built once in a static field and only read
 * from. Files are changed in a temporary folder alone, while the shipped content is just read. Two
 * recursive JSON walkers, Textures and Clips, collect the names that the last two tests look up
 * among the generated paths.
 */
using System.Text.Json.Nodes;
using QEX.ArtGen;
using QEX.ArtGen.Imaging;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Content.Tests;

public sealed class GeneratedArtTests
{
    private static readonly IReadOnlyList<GeneratedFile> Files = ArtCatalog.All();

    [Fact]
    public void ShippedPicturesAndSoundsAreWhatTheGeneratorMakes()
    {
        var stale = ArtWriter.Check(ContentEnvironment.FindContentFolder(), Files, ArtCatalog.OwnedFolders);
        Assert.True(stale.Count == 0, "Regenerate with `dotnet run --project tools/ArtGen -- --out content`:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void CheckNamesEveryStaleFileAndWriteMendsThem()
    {
        var root = Path.Combine(Path.GetTempPath(), "qex-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so every generated file has to be written and
            // counted.
            Assert.Equal(Files.Count, ArtWriter.Write(root, Files, ArtCatalog.OwnedFolders).Count);
            Assert.Empty(ArtWriter.Check(root, Files, ArtCatalog.OwnedFolders));

            var picture = Files.OfType<PictureFile>().First();
            var sound = Files.OfType<SoundFile>().First();
            // ToArray copies the pixels, which keeps the shared file list intact for the other
            // tests.
            var changed = picture.Pixels.ToArray();
            // With four bytes per pixel, the second byte from the end is the blue value of the
            // last pixel. Flipping its lowest bit is the smallest possible change, and Check must
            // still notice it.
            changed[^2] ^= 1;
            File.WriteAllBytes(PathOf(root, picture.Path), Png.Encode(picture.Canvas.Width, picture.Canvas.Height, changed));
            File.Delete(PathOf(root, sound.Path));
            // The bytes are a valid picture, so only the unknown name inside an owned folder makes
            // this file stale. The floors folder already exists from the first Write;
            // WriteAllBytes would not create it.
            var stray = ArtCatalog.TextureFolder + "/floors/old_name.png";
            File.WriteAllBytes(PathOf(root, stray), picture.Encode());

            var stale = ArtWriter.Check(root, Files, ArtCatalog.OwnedFolders);
            // Both sides are sorted by path, so the order in which Check reports its findings does
            // not matter.
            Assert.Equal(
                new[] { new StaleFile(picture.Path, ArtWriter.Differs), new StaleFile(sound.Path, ArtWriter.Missing), new StaleFile(stray, ArtWriter.Stray) }.OrderBy(s => s.Path, StringComparer.Ordinal),
                stale.OrderBy(s => s.Path, StringComparer.Ordinal));

            // One picture rewritten, one sound restored and one stray removed make three; a
            // removal counts too, and files that already match do not.
            Assert.Equal(3, ArtWriter.Write(root, Files, ArtCatalog.OwnedFolders).Count);
            Assert.Empty(ArtWriter.Check(root, Files, ArtCatalog.OwnedFolders));
            Assert.False(File.Exists(PathOf(root, stray)));
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide the real error if
            // Write failed before creating it.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void PicturesReadBackAsTheEngineExpects()
    {
        foreach (var picture in Files.OfType<PictureFile>())
        {
            var encoded = picture.Encode();
            Assert.True(Png.TryDecode(encoded, out var width, out var height, out var rgba), picture.Path);
            Assert.Equal(picture.Pixels, rgba);
            var texture = Texture2D.FromEncoded(picture.Path, encoded);
            Assert.Equal((picture.Canvas.Width, picture.Canvas.Height), (texture.Width, texture.Height));
            Assert.Equal((width, height), (texture.Width, texture.Height));
        }
        // The PNG signature (8 bytes) and header chunk (25 bytes) end at byte 33, so 40 bytes keep
        // a whole header but cut the next chunk. The decoder must return false here, not throw.
        Assert.False(Png.TryDecode([.. Files.OfType<PictureFile>().First().Encode()[..40]], out _, out _, out _));
    }

    [Fact]
    public void TilesAreDrawnToRepeatWithoutSeams()
    {
        string[] seamless = ["floors/", "walls/wall.png", "walls/railing.png", "walls/boards.png", "walls/panel.png", "markings/spawn_"];
        var tiles = Files.OfType<PictureFile>().Where(p => seamless.Any(s => p.Path.StartsWith(ArtCatalog.TextureFolder + "/" + s, StringComparison.Ordinal))).ToList();
        // Assert.All passes on an empty list, so the count proves that the prefixes still match
        // something. Adding or removing a matching picture means changing this number.
        Assert.Equal(12, tiles.Count);
        Assert.All(tiles, t => Assert.True(t.Canvas.Tiles, t.Path + " is not drawn on a tiling canvas"));

        // Noise repeats after its cells, and a stroke over one edge comes back in at the other.
        var noise = new Noise(7);
        foreach (var v in new[] { 0f, 0.3f, 0.77f })
        {
            // The last argument is a precision: both ends of the range must agree to five decimal
            // places.
            Assert.Equal(noise.Fbm(0f, v, 3, 5, 4), noise.Fbm(1f, v, 3, 5, 4), 5);
            Assert.Equal(noise.Fbm(v, 0f, 3, 5, 4), noise.Fbm(v, 1f, 3, 5, 4), 5);
        }
        var canvas = new Canvas(16, 16, tiles: true);
        canvas.Fill(Shape.Circle(new System.Numerics.Vector2(0f, 0f), 3f), Rgba.White);
        // The circle is centred on the corner with radius 3. On a 16 pixel tiling canvas, pixel 15
        // lies next to pixel 0, so all four corners are covered, while (8, 8) is about 11 pixels
        // away and stays empty.
        foreach (var (x, y) in new[] { (0, 0), (15, 0), (0, 15), (15, 15) }) Assert.Equal(1f, canvas[x, y].A);
        Assert.Equal(0f, canvas[8, 8].A);
        // The same circle without tiling must not reach the opposite corner, which shows that the
        // wrap comes from the canvas and not from the shape.
        var clipped = new Canvas(16, 16);
        clipped.Fill(Shape.Circle(new System.Numerics.Vector2(0f, 0f), 3f), Rgba.White);
        Assert.Equal(0f, clipped[15, 15].A);
    }

    [Fact]
    public void SoundsAreMonoPcmAndKeepTheLengthsTheContentNames()
    {
        var lengths = new Dictionary<string, float>();
        foreach (var sound in Files.OfType<SoundFile>())
        {
            var bytes = sound.Encode();
            Assert.True(WavHeader.TryReadLength(bytes, out var seconds), sound.Path);
            Assert.InRange(seconds, 0.03f, 3f);
            // In a WAV file whose format chunk comes first, offset 22 holds the channel count and
            // offset 34 the bits per sample.
            Assert.Equal((1, 16), (BitConverter.ToInt16(bytes, 22), BitConverter.ToInt16(bytes, 34)));
            lengths["sounds/" + Path.GetFileName(sound.Path)] = seconds;
        }
        var named = 0;
        foreach (var file in Directory.EnumerateFiles(ContentEnvironment.FindContentFolder(), "*.prefab", SearchOption.AllDirectories))
            foreach (var clip in Clips(JsonNode.Parse(File.ReadAllText(file))))
            {
                Assert.True(lengths.TryGetValue(clip.Location, out var seconds), $"{file} names {clip.Location}, which the generator does not make");
                Assert.True(Math.Abs(seconds - clip.Length) < 1e-3, $"{file}: {clip.Location} lasts {seconds} s, the content says {clip.Length}");
                named++;
            }
        // The loops above also pass when Clips finds nothing, for instance after a property is
        // renamed, so a minimum number of names is required.
        Assert.True(named >= 8, "the content names only " + named + " sounds");
    }

    [Fact]
    public void EveryTextureTheContentNamesIsGenerated()
    {
        var made = Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        var named = 0;
        foreach (var file in Directory.EnumerateFiles(ContentEnvironment.FindContentFolder(), "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".asset", StringComparison.Ordinal) || f.EndsWith(".prefab", StringComparison.Ordinal)))
            foreach (var texture in Textures(JsonNode.Parse(File.ReadAllText(file))))
            {
                Assert.True(made.Contains("StreamingAssets/" + texture), $"{file} names the texture {texture}, which the generator does not make");
                named++;
            }
        Assert.True(named >= 13, "the content names only " + named + " textures");
    }

    /// <summary>
    /// A "texture" property holding a string yields that string; any other value is searched
    /// further. For example, {"texture":"a.png","list":[{"texture":"b.png"}]} gives a.png and
    /// b.png, and a null node gives nothing.
    /// </summary>
    private static IEnumerable<string> Textures(JsonNode? node) => node switch
    {
        JsonObject obj => obj.SelectMany(p => p.Key == "texture" && p.Value is JsonValue v && v.TryGetValue<string>(out var location) ? [location] : Textures(p.Value)),
        JsonArray array => array.SelectMany(Textures),
        _ => [],
    };

    private static IEnumerable<(string Location, float Length)> Clips(JsonNode? node)
    {
        switch (node)
        {
            // This case must stand before the plain object case. An object with a sounds/ location
            // and a length is yielded as a clip and not searched further; one lacking either falls
            // through to the search of its children.
            case JsonObject obj when obj["location"]?.GetValue<string>() is { } location && location.StartsWith("sounds/", StringComparison.Ordinal) && obj["length"] is { } length:
                yield return (location, length.GetValue<float>());
                break;
            case JsonObject obj:
                foreach (var (_, child) in obj)
                    foreach (var clip in Clips(child)) yield return clip;
                break;
            case JsonArray array:
                foreach (var child in array)
                    foreach (var clip in Clips(child)) yield return clip;
                break;
        }
    }

    /// <summary>
    /// Generated paths use forward slashes, so they are converted to the platform's separator
    /// before touching the disk.
    /// </summary>
    private static string PathOf(string root, string relative) => Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
}
