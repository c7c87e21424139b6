using QEX.ArtGen.Imaging;
using QEX.ArtGen.Pictures;
using QEX.ArtGen.Sounds;

namespace QEX.ArtGen;

/// <summary>Every file the tool makes, and the folders it owns under the content folder.</summary>
public static class ArtCatalog
{
    /// <summary>The one seed behind every picture and sound; each file draws from its own sequence, named after its path.</summary>
    public const ulong Seed = 0x51E7_2026_0C0F_FEEDUL;

    public const string TextureFolder = "StreamingAssets/textures";
    public const string SoundFolder = "StreamingAssets/sounds";

    /// <summary>Floor, wall and marking tiles: pixels per world unit.</summary>
    public const float TilePixelsPerUnit = 64f;

    /// <summary>Characters, items, effects and minimap icons: pixels per world unit.</summary>
    public const float SpritePixelsPerUnit = 128f;

    public static readonly IReadOnlyList<string> OwnedFolders = [TextureFolder, SoundFolder, VoiceSounds.Folder, RadioSounds.Folder, LobbySounds.Folder, EconomyPictures.CaseIconFolder];

    public static IReadOnlyList<GeneratedFile> All() =>
    [
        .. FloorPictures.Files(),
        .. WallPictures.Files(),
        .. MarkingPictures.Files(),
        .. CharacterPictures.Files(),
        .. ItemPictures.Files(),
        .. EffectPictures.Files(),
        .. MinimapPictures.Files(),
        .. MatchPictures.Files(),
        .. HudPictures.Files(),
        .. EconomyPictures.Files(),
        .. SoundCatalog.Files(),
        .. VoiceSounds.Files(),
        .. RadioSounds.Files(),
        .. LobbySounds.Files(),
    ];

    /// <summary>A picture under the texture folder, drawn with its own random sequence.</summary>
    public static PictureFile Picture(string relative, Func<Rng, Canvas> draw) =>
        new(TextureFolder + "/" + relative, () => draw(Rng.For(relative, Seed)));

    /// <summary>A sound under the sound folder, made with its own random sequence.</summary>
    public static SoundFile Sound(string name, Func<Rng, float[]> make) =>
        new(SoundFolder + "/" + name + ".wav", () => make(Rng.For(name, Seed)));

    /// <summary>A voice line under the client package's voice folder, made with its own random sequence.</summary>
    public static SoundFile Voice(string name, Func<Rng, float[]> make) =>
        new(VoiceSounds.Folder + "/" + name + ".wav", () => make(Rng.For("voice/" + name, Seed)));

    /// <summary>A radio line under the client package's radio folder, made with its own random sequence.</summary>
    public static SoundFile Radio(string name, Func<Rng, float[]> make) =>
        new(RadioSounds.Folder + "/" + name + ".wav", () => make(Rng.For("radio/" + name, Seed)));
}
