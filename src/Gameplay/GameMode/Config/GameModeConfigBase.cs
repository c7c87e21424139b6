using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;

namespace GameMode.Config;

/// <summary>What every mode's configuration holds; durations in seconds.</summary>
public abstract class GameModeConfigBase
{
    /// <summary>The body left where a counter-terrorist fell.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? ctDiedBodyPrefab;

    /// <summary>The body left where a terrorist fell.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? tDiedBodyPrefab;

    /// <summary>How long to wait for every listed player before the match is closed.</summary>
    public float waitingForPlayersDuration = 30f;

    /// <summary>How long to wait once everybody is in before the first round.</summary>
    public float waitingForStartDuration = 10f;

    /// <summary>Tags of the spawned objects removed at each round clean-up.</summary>
    public List<string> cleanUpTags = new();

    /// <summary>Brings the loaded values into range; each subclass checks its own fields after the base's.</summary>
    public virtual void Validate(ConfigFieldCheck check)
    {
        waitingForPlayersDuration = check.Duration(waitingForPlayersDuration, nameof(waitingForPlayersDuration));
        waitingForStartDuration = check.Duration(waitingForStartDuration, nameof(waitingForStartDuration));
        cleanUpTags = check.List(cleanUpTags);
    }
}
