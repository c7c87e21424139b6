namespace QEX.ArtGen.Sounds;

/// <summary>
/// The radio lines every player hears when the bomb is planted and when it is defused, and when either
/// side wins a round, in the same made-up radio voice as the grenade call-outs, each with its own rhythm.
/// </summary>
public static class RadioSounds
{
    /// <summary>Under the content folder, where the client package keeps the radio lines.</summary>
    public const string Folder = "ClientPackage/Assets/Bundles/Sounds/Radio";

    private const float Pitch = 140f;

    private static readonly (string Name, string[] Syllables)[] Lines =
    [
        ("bombpl", ["-e", "ha", "-o", "fa", "sa", "-e"]),
        ("bombdef", ["-e", "ha", "-o", "fi", "-u", "se"]),
        ("ctwin", ["ha", "-u", "se", "-i", "fa", "-o"]),
        ("terwin", ["sa", "-e", "ho", "-i", "-a"]),
    ];

    public static IEnumerable<SoundFile> Files() =>
        Lines.Select(line => ArtCatalog.Radio(line.Name, rng => VoiceSounds.Line(rng, line.Syllables, Pitch)));
}
