/*
 * Decides what a partner bot does and where it heads, from the arguments alone, with no state kept
 * between calls. DecideAction turns the round's facts into an action. PickGoal turns an action
 * into a point on the map, where null means there is nowhere to go.
 */
using System.Numerics;

namespace GameLogic;

/// <summary>The partner bot's pure decisions.</summary>
public static class PartnerBotBrainCore
{
    public static PartnerBotAction DecideAction(bool isCt, bool hasBomb, bool bombPlanted, bool carrierExists, bool droppedBombExists)
    {
        if (isCt) return bombPlanted ? PartnerBotAction.Defuse : PartnerBotAction.Defend;
        // From here the order is the priority: a carried bomb outranks a planted one, which
        // outranks a dropped one.
        if (hasBomb) return PartnerBotAction.Plant;
        if (bombPlanted) return PartnerBotAction.Guard;
        if (droppedBombExists) return PartnerBotAction.PickUpBomb;
        // With no carrier either, Plant still gives the bot a goal: the nearest site.
        return carrierExists ? PartnerBotAction.FollowCarrier : PartnerBotAction.Plant;
    }

    /// <summary>The point the action heads for, or none.</summary>
    public static Vector2? PickGoal(PartnerBotAction action, Vector2 self, IReadOnlyList<Vector2>? sitePositions, Vector2? bombPosition,
        Vector2? carrierPosition, int siteIndex, Vector2? droppedBombPosition)
    {
        switch (action)
        {
            case PartnerBotAction.Defend:
                // An empty list must leave here, or the remainder below would divide by zero. With
                // 3 sites, index -4 gives remainder -1, so site 1.
                if (sitePositions is not { Count: > 0 }) return null;
                // |index| mod n taken as |index mod n|, as the shopping rule does: |int.MinValue| does not fit an int.
                return sitePositions[Math.Abs(siteIndex % sitePositions.Count)];
            case PartnerBotAction.Plant:
                return NearestSite(self, sitePositions);
            case PartnerBotAction.FollowCarrier:
                return carrierPosition;
            case PartnerBotAction.PickUpBomb:
                return droppedBombPosition;
            case PartnerBotAction.Defuse:
            case PartnerBotAction.Guard:
                return bombPosition;
            default:
                return null;
        }
    }

    /// <summary>
    /// The wait is over at the exact moment now equals waitUntil.
    /// </summary>
    public static bool IsCarrierWaiting(float waitUntil, float now) => now < waitUntil;

    public static bool ShouldFreezeDuringChannel(bool planting, bool defusing) => planting || defusing;

    private static Vector2? NearestSite(Vector2 self, IReadOnlyList<Vector2>? sites)
    {
        if (sites is not { Count: > 0 }) return null;
        var best = sites[0];
        var bestDistance = Vector2.DistanceSquared(self, best);
        for (var i = 1; i < sites.Count; i++)
        {
            var distance = Vector2.DistanceSquared(self, sites[i]);
            // On a tie the site earlier in the list stays. Squared distances rank the same as real
            // ones.
            if (distance >= bestDistance) continue;
            best = sites[i];
            bestDistance = distance;
        }
        return best;
    }
}
