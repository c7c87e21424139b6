using System.Text.Json.Serialization;

namespace QEX.Engine;

/// <summary>
/// A set of the 32 object layers as a bit mask, plus the process-wide table of layer names. The names
/// are the game's: its start-up installs them with <see cref="SetLayerNames"/>; until then only the
/// engine's built-in layers have names.
/// </summary>
[JsonConverter(typeof(LayerMaskJsonConverter))]
public readonly struct LayerMask : IEquatable<LayerMask>
{
    private static readonly object NamesLock = new();

    // Initialised before the table below, which starts from it.
    private static readonly Dictionary<int, string> BuiltIn = new()
    {
        [0] = "Default",
        [1] = "TransparentFX",
        [2] = "Ignore Raycast",
        [4] = "Water",
        [5] = "UI",
    };

    private static string[] _names = Table(BuiltIn);

    public LayerMask(int value) => Value = value;

    /// <summary>The engine's own layers, index to name.</summary>
    public static IReadOnlyDictionary<int, string> BuiltInNames => BuiltIn;

    public int Value { get; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = _names;
        for (var i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or an empty text for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? _names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Replaces the name table: index to name, unnamed layers left out.</summary>
    public static void SetLayerNames(IReadOnlyDictionary<int, string> names)
    {
        var table = Table(names);
        lock (NamesLock) _names = table;
    }

    /// <summary>Restores the built-in table.</summary>
    public static void ResetLayerNames()
    {
        lock (NamesLock) _names = Table(BuiltIn);
    }

    private static string[] Table(IReadOnlyDictionary<int, string> names)
    {
        var table = new string[32];
        Array.Fill(table, "");
        foreach (var (layer, name) in names)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(names), $"Layer {layer} is not between 0 and 31.");
            table[layer] = name ?? "";
        }
        return table;
    }

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
