namespace Replay.Live;

/// <summary>What the broadcast hides in the followed player's own view and which name tags it shows.</summary>
public static class LiveVisionRules
{
    public static bool XRayActive(bool pov, bool requested) => pov && requested;

    public static bool ShouldMaskPlayer(bool pov, bool xray, bool allVisibleMode, bool isTarget, bool sameGroup) =>
        pov && !xray && !allVisibleMode && !isTarget && !sameGroup;

    public static bool ShouldMaskNade(bool pov, bool xray, bool ownerVisible) => pov && !xray && !ownerVisible;

    public static bool ShouldMaskWorldEntity(LiveEntityKind kind, bool pov, bool xray) =>
        pov && !xray && kind is LiveEntityKind.DroppedItem or LiveEntityKind.Fire;

    public static bool ShouldShowNameTag(bool pov, bool xray, bool isTarget, bool sameGroup) => !pov || xray || isTarget || sameGroup;

    /// <summary>Practice and aim modes show everyone.</summary>
    public static bool IsAllVisibleMode(string mode) =>
        mode.Contains("AimBots", StringComparison.Ordinal) || mode.Contains("Guide", StringComparison.Ordinal) ||
        mode.Contains("PropPractice", StringComparison.Ordinal) || mode.Contains("BotDeathMatch", StringComparison.Ordinal);

    /// <summary>Two roster players on one side as the mode counts sides: by side in retakes, nobody in a deathmatch, else by group.</summary>
    public static bool SameGroup(string mode, int a, int b, Func<int, (int Team, int Group)?> player)
    {
        if (a == b) return true;
        if (a < 0 || b < 0 || player(a) is not { } first || player(b) is not { } second) return false;
        if (mode.Contains("Retake", StringComparison.Ordinal)) return first.Team == second.Team;
        if (mode.Contains("DeathMatch", StringComparison.Ordinal)) return false;
        return GroupOrTeam(first) == GroupOrTeam(second);
    }

    /// <summary>Whether the followed player may see a grenade's thrower.</summary>
    public static bool OwnerVisible(string mode, int owner, int target, Func<int, (int Team, int Group)?> player)
    {
        if (owner < 0 || target < 0) return false;
        if (mode.Contains("Retake", StringComparison.Ordinal)) return player(owner) is { } o && player(target) is { } t && o.Team == t.Team;
        if (mode.Contains("DeathMatch", StringComparison.Ordinal)) return owner == target;
        return SameGroup(mode, owner, target, player);
    }

    private static int GroupOrTeam((int Team, int Group) player) => player.Group < 0 ? player.Team : player.Group;
}
