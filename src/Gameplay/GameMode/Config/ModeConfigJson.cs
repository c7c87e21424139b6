using System.Text.Json;
using GameLogic;
using QEX.Engine;

namespace GameMode.Config;

/// <summary>
/// Decodes the mode configuration assets and brings their values into range as they load, so every mode
/// reads checked values however the asset was reached (by location or from a template's field).
/// </summary>
public static class ModeConfigJson
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private static int _registered;

    /// <summary>Installs the decoders; safe to call more than once.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        RegisterMode<BlastingModeConfig>();
        RegisterMode<PartnerBotModeConfig>();
        RegisterMode<BotDeathMatchModeConfig>();
        RegisterMode<DeathMatchModeConfig>();
        RegisterMode<PracticeModeConfig>();
        RegisterMode<RetakeModeConfig>();
        RegisterMode<SoloModeConfig>();
        AssetDecoders.Register((location, bytes) => Read<EconomyConfig>(location, bytes, (c, check) => c.Validate(check)));
        AssetDecoders.Register((location, bytes) => Read<BotDifficultyConfig>(location, bytes, (c, check) => c.Validate(check)));
    }

    /// <summary>
    /// Checks a mode configuration read some other way (written in place in a template), naming it in every
    /// warning. A configuration nested in another is checked by the one holding it.
    /// </summary>
    public static void Check(object? config, string name)
    {
        if (config is GameModeConfigBase mode) mode.Validate(new ConfigFieldCheck(name));
    }

    /// <summary>Reads one mode configuration from JSON and checks it, naming the asset in every warning.</summary>
    public static T Read<T>(string location, byte[] bytes) where T : GameModeConfigBase => Read<T>(location, bytes, (c, check) => c.Validate(check));

    private static void RegisterMode<T>() where T : GameModeConfigBase => AssetDecoders.Register(Read<T>);

    private static T Read<T>(string location, byte[] bytes, Action<T, ConfigFieldCheck> validate) where T : class
    {
        T config;
        try
        {
            config = JsonSerializer.Deserialize<T>(bytes, Options) ?? throw new InvalidDataException($"Configuration {location} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Configuration {location} is not a valid {typeof(T).Name}: {e.Message}", e);
        }
        validate(config, new ConfigFieldCheck(location));
        return config;
    }
}
