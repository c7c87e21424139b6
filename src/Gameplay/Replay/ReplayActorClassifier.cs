/*
 * Sorts a spawned object by testing for one component after another and, when none is there, by
 * looking for a body's name; an object that matches nothing is Unknown. The order decides for an
 * object that carries several of the components.
 */
using Character;
using Code.Replay;
using GameLogic;
using QEX.Engine;

namespace Replay;

/// <summary>What a spawned network object is to the recorder; the first match wins, bodies are known by their name.</summary>
public static class ReplayActorClassifier
{
    public static ReplayEntityKind Classify(GameObject gameObject)
    {
        if (gameObject.GetComponent<MovementControl>() != null) return ReplayEntityKind.Player;
        if (gameObject.GetComponent<Bomb>() != null) return ReplayEntityKind.Bomb;
        if (gameObject.GetComponent<Nade>() != null) return ReplayEntityKind.Nade;
        if (gameObject.GetComponent<AdaptiveSmoke>() != null) return ReplayEntityKind.Smoke;
        if (gameObject.GetComponent<Fire>() != null) return ReplayEntityKind.Fire;
        if (gameObject.GetComponent<ItemOnScene>() != null) return ReplayEntityKind.DroppedItem;
        if (gameObject.GetComponent<DestructibleObject>() != null) return ReplayEntityKind.Destructible;
        if (gameObject.GetComponent<WallSwitch>() != null) return ReplayEntityKind.WallSwitch;
        if (gameObject.GetComponent<HegerenadeExplode>() != null) return ReplayEntityKind.HegrenadeExplode;
        var name = gameObject.Name;
        // "TDiedBody" is also part of "CTDiedBody", so this test must come first, or a CT body
        // would be returned as TDiedBody.
        if (name.Contains("CTDiedBody", StringComparison.Ordinal)) return ReplayEntityKind.CTDiedBody;
        if (name.Contains("TDiedBody", StringComparison.Ordinal)) return ReplayEntityKind.TDiedBody;
        return ReplayEntityKind.Unknown;
    }
}
