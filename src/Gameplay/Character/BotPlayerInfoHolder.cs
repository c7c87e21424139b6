using Code.Entity;
using QEX.Engine;
using QEX.Net;

namespace Character;

/// <summary>Carries a bot's player record on the bot's objects and on what they spawn.</summary>
public sealed class BotPlayerInfoHolder : Component
{
    public PlayerInfo? Info;

    /// <summary>The record of the holder on the source's object or its nearest parent that has one.</summary>
    public static PlayerInfo? From(Component? source) =>
        source == null ? null : source.GetComponentInParent<BotPlayerInfoHolder>(includeInactive: true)?.Info;

    /// <summary>The player behind an object: its bot holder, else its owner connection's seated player.</summary>
    public static PlayerInfo? Resolve(NetworkBehaviour? source)
    {
        var fromHolder = From(source);
        if (fromHolder != null) return fromHolder;
        return source?.Owner?.CustomData as PlayerInfo;
    }

    /// <summary>Gives the target (a thrown grenade, an effect) the source's bot record, when it has one.</summary>
    public static void Propagate(Component? source, GameObject? target)
    {
        var info = From(source);
        if (info != null && target != null) Attach(target, info);
    }

    public static void Attach(GameObject go, PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(go);
        var holder = go.GetComponent<BotPlayerInfoHolder>() ?? go.AddComponent<BotPlayerInfoHolder>();
        holder.Info = info;
    }
}
