/*
 * Translates between item type ids, grenade kinds and the short names sent to viewers. Id parsing
 * sits in TryFromItemTypeId, which FromItemTypeId and IsUtilityItemId call, so a change there
 * reaches all three. ToItemTypeId is its inverse for the four grenades, and ToWireName gives the
 * outgoing name.
 */
namespace Code.Replay.Bridge;

/// <summary>Utility kinds to and from item type ids and wire names; every comparison is exact.</summary>
public static class ReplayUtilityTypes
{
    public const string FlashbangItemTypeId = "flashbang";
    public const string SmokeItemTypeId = "smoke_grenade";
    public const string HeItemTypeId = "hegrenade";
    public const string IncendiaryItemTypeId = "incgrenade";
    /// <summary>
    /// The bomb and the defuse kit have no kind: TryFromItemTypeId returns false for both ids.
    /// </summary>
    public const string BombItemTypeId = "bomb";
    public const string DefuseKitItemTypeId = "defuse_kit";

    public static bool TryFromItemTypeId(string? itemTypeId, out ReplayUtilityKind kind)
    {
        kind = itemTypeId switch
        {
            FlashbangItemTypeId => ReplayUtilityKind.Flashbang,
            SmokeItemTypeId => ReplayUtilityKind.Smoke,
            HeItemTypeId => ReplayUtilityKind.He,
            IncendiaryItemTypeId => ReplayUtilityKind.Incendiary,
            _ => ReplayUtilityKind.None,
        };
        return kind != ReplayUtilityKind.None;
    }

    public static ReplayUtilityKind FromItemTypeId(string? itemTypeId) =>
        TryFromItemTypeId(itemTypeId, out var kind) ? kind : ReplayUtilityKind.None;

    public static bool IsUtilityItemId(string? itemTypeId) => TryFromItemTypeId(itemTypeId, out _);

    /// <summary>
    /// The range test needs the enum values to stay contiguous, now 1 to 4; a kind added as 5 is
    /// rejected until the upper bound moves.
    /// </summary>
    public static bool IsValidKind(ReplayUtilityKind kind) => kind is >= ReplayUtilityKind.Flashbang and <= ReplayUtilityKind.Incendiary;

    /// <summary>
    /// Wire names can differ from item ids: Smoke gives "smoke" here but "smoke_grenade" from
    /// ToItemTypeId. None and undefined values give null.
    /// </summary>
    public static string? ToWireName(ReplayUtilityKind kind) => kind switch
    {
        ReplayUtilityKind.Flashbang => "flashbang",
        ReplayUtilityKind.Smoke => "smoke",
        ReplayUtilityKind.He => "he",
        ReplayUtilityKind.Incendiary => "incendiary",
        _ => null,
    };

    public static string? ToItemTypeId(ReplayUtilityKind kind) => kind switch
    {
        ReplayUtilityKind.Flashbang => FlashbangItemTypeId,
        ReplayUtilityKind.Smoke => SmokeItemTypeId,
        ReplayUtilityKind.He => HeItemTypeId,
        ReplayUtilityKind.Incendiary => IncendiaryItemTypeId,
        _ => null,
    };
}
