/*
 * Holds the tunable values of the retake mode, filled from JSON by the decoder that ModeConfigJson
 * registers. Fields the JSON omits keep their initialisers. Validate then runs once on the decoded
 * object and overwrites out-of-range values in place, warning under the asset's location.
 */
using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;

namespace GameMode.Config;

/// <summary>Retakes: the bomb starts planted, and each round deals one of three loadout tiers by chance.</summary>
public sealed class RetakeModeConfig : GameModeConfigBase
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? bombPrefab;
    public int freezeDuration = 10;
    public int gameMaxTime = 3600;
    public int minimumPlayers = 2;
    public string counterTerroristsWinSoundPath = "Radio/ctwin";
    public string terroristWinSoundPath = "Radio/terwin";
    public List<string> ctPistolWeapons = new();
    public List<string> tPistolWeapons = new();
    public int tPistolNadeCount;
    public int ctPistolNadeCount;
    public List<string> ctSmgWeapons = new();
    public List<string> tSmgWeapons = new();
    public int tSmgNadeCount;
    public int ctSmgNadeCount;
    public List<string> ctRifleWeapons = new();
    public List<string> tRifleWeapons = new();
    public int tRifleNadeCount;
    public int ctRifleNadeCount;

    /// <summary>The grenade pool the tiers draw from.</summary>
    public List<string> nadeWeapons = new();
    /// <summary>
    /// With no initialiser, an omitted probability is 0, which passes the check without a warning.
    /// </summary>
    public float pistolRoundProbability;
    public float smgRoundProbability;

    public override void Validate(ConfigFieldCheck check)
    {
        // Covers the inherited waiting times and clean-up tags, which the lines below don't touch.
        base.Validate(check);
        // The integer overload applies: -5 becomes 0 with a warning, while 0 stays.
        freezeDuration = check.Duration(freezeDuration, nameof(freezeDuration));
        gameMaxTime = check.Duration(gameMaxTime, nameof(gameMaxTime));
        // An explicit JSON null replaces the initialiser's list, so null is turned back into an
        // empty list here.
        ctPistolWeapons = check.List(ctPistolWeapons);
        tPistolWeapons = check.List(tPistolWeapons);
        ctSmgWeapons = check.List(ctSmgWeapons);
        tSmgWeapons = check.List(tSmgWeapons);
        ctRifleWeapons = check.List(ctRifleWeapons);
        tRifleWeapons = check.List(tRifleWeapons);
        nadeWeapons = check.List(nadeWeapons);
        // Each probability is clamped by itself: 1.2 becomes 1, -0.1 becomes 0.
        pistolRoundProbability = check.Probability(pistolRoundProbability, nameof(pistolRoundProbability));
        smgRoundProbability = check.Probability(smgRoundProbability, nameof(smgRoundProbability));
    }
}
