using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QEX.DevBackend;

/// <summary>
/// The lobby's state behind one lock, its clock and its seeded generator, so the same seed and actions give the
/// same codes, drops and wear. With a file it loads from it at start and writes it after every change, to a
/// temporary file first and then renamed over the old one, so a crash leaves the old state or the new, never half.
/// </summary>
public sealed class LobbyStore
{
    public const string FriendCodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    private static readonly JsonSerializerOptions FileJson = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string? _path;

    public LobbyStore(int seed, TimeProvider? clock = null, string? path = null)
    {
        // Apart from the rooms' generator of the same seed, so friend codes do not repeat the room codes.
        Random = new Random(unchecked(seed * 7919 + 104_729));
        Clock = clock ?? TimeProvider.System;
        _path = path;
        if (path == null || !File.Exists(path)) return;
        try
        {
            State = JsonSerializer.Deserialize<LobbyState>(File.ReadAllText(path), FileJson) ?? new LobbyState();
        }
        catch (JsonException e)
        {
            // The file is left as it is, so a mistake made editing it by hand loses nothing.
            throw new InvalidDataException("The lobby state file " + path + " cannot be read: " + e.Message, e);
        }
    }

    /// <summary>Held by every reader and writer of <see cref="State"/>.</summary>
    public object Gate { get; } = new();

    public LobbyState State { get; private set; } = new();

    public Random Random { get; }

    public TimeProvider Clock { get; }

    public DateTime Now => Clock.GetUtcNow().UtcDateTime;

    public PlayerProfile? Profile(long id) => State.Players.GetValueOrDefault(id);

    public PlayerProfile? ProfileByUsername(string? username) =>
        username == null ? null : State.Players.Values.FirstOrDefault(p => p.Username == username);

    public PlayerProfile? ProfileByFriendCode(string? code)
    {
        var normalised = code?.Trim().ToUpperInvariant();
        return string.IsNullOrEmpty(normalised) ? null : State.Players.Values.FirstOrDefault(p => p.FriendCode == normalised);
    }

    /// <summary>The profile of the username, made with the next id (or the given one) and a fresh friend code when new.</summary>
    public PlayerProfile GetOrAddProfile(string username, string nickname, string nicknameColor, long? id = null)
    {
        if (ProfileByUsername(username) is { } existing) return existing;
        var newId = id ?? State.NextPlayerId;
        if (State.Players.ContainsKey(newId)) throw new InvalidOperationException("Player id " + newId.ToString(CultureInfo.InvariantCulture) + " is taken.");
        State.NextPlayerId = Math.Max(State.NextPlayerId, newId + 1);
        var profile = new PlayerProfile { Id = newId, Username = username, Nickname = nickname, NicknameColor = nicknameColor, FriendCode = NewFriendCode() };
        State.Players[newId] = profile;
        return profile;
    }

    public string NewItemId() => "item-" + (State.NextItemNumber++).ToString(CultureInfo.InvariantCulture);

    /// <summary>A state file that could not be written, for the backend's console.</summary>
    public event Action<string>? Log;

    /// <summary>
    /// Writes the state when the store has a file; the caller holds <see cref="Gate"/>. A write that fails (a full
    /// disk, a folder taken away) is logged and the state stays in memory, to be written with the next change.
    /// </summary>
    public void Save()
    {
        if (_path == null) return;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
            Directory.CreateDirectory(folder);
            var temporary = Path.Combine(folder, "." + Path.GetFileName(_path) + ".tmp");
            File.WriteAllText(temporary, JsonSerializer.Serialize(State, FileJson));
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Invoke("The lobby state could not be written to " + _path + ": " + e.Message);
        }
    }

    private string NewFriendCode()
    {
        while (true)
        {
            var code = string.Create(6, Random, (chars, random) =>
            {
                for (var i = 0; i < chars.Length; i++) chars[i] = FriendCodeAlphabet[random.Next(FriendCodeAlphabet.Length)];
            });
            if (State.Players.Values.All(p => p.FriendCode != code)) return code;
        }
    }
}
