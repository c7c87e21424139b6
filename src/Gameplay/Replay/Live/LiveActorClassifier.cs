/*
 * Sorts a spawned object into one kind by testing for its components in a fixed order, then by its
 * name; LiveActorRegistry.Register calls it and drops what comes back as Unknown.
 */
using Character;
using GameLogic;
using QEX.Engine;

namespace Replay.Live;

/// <summary>What a spawned object is to the live registry; the first match wins, bodies are known by their name.</summary>
public static class LiveActorClassifier
{
    public static LiveEntityKind Classify(GameObject gameObject)
    {
        if (gameObject.GetComponent<MovementControl>() != null) return LiveEntityKind.Player;
        if (gameObject.GetComponent<Bomb>() != null) return LiveEntityKind.Bomb;
        if (gameObject.GetComponent<AdaptiveSmoke>() != null) return LiveEntityKind.Smoke;
        if (gameObject.GetComponent<Fire>() != null) return LiveEntityKind.Fire;
        if (gameObject.GetComponent<GameLogic.Nade>() != null) return LiveEntityKind.Nade;
        if (gameObject.GetComponent<HegerenadeExplode>() != null || gameObject.GetComponent<FlashbangExplode>() != null) return LiveEntityKind.Explosion;
        if (gameObject.GetComponent<ItemOnScene>() != null) return LiveEntityKind.DroppedItem;
        var name = gameObject.Name;
        // Ordinal matching is case-sensitive, and "TDiedBody" also occurs inside "CTDiedBody", so
        // either body gives Corpse; the side is not told apart here.
        return name.Contains("CTDiedBody", StringComparison.Ordinal) || name.Contains("TDiedBody", StringComparison.Ordinal)
            ? LiveEntityKind.Corpse
            : LiveEntityKind.Unknown;
    }
}
