/*
 * Flattens a player's equipment into one new list of item ids, leaving empty slots out instead of
 * keeping gaps. Primary "a", no secondary, grenades "b" and "b" and a kit give a, b, b and the
 * kit's id, so duplicates stay.
 */
namespace Code.Replay.Bridge;

public static class LiveEquipmentRules
{
    /// <summary>Everything carried: the weapons, the grenades in slot order, then the bomb and the kit.</summary>
    public static List<string> BuildItems(string? primary, string? secondary, IEnumerable<string?>? nades, bool hasBomb, bool hasKit)
    {
        var items = new List<string>();
        if (!string.IsNullOrEmpty(primary)) items.Add(primary);
        if (!string.IsNullOrEmpty(secondary)) items.Add(secondary);
        if (nades != null)
        {
            foreach (var nade in nades)
            {
                if (!string.IsNullOrEmpty(nade)) items.Add(nade);
            }
        }
        if (hasBomb) items.Add(ReplayUtilityTypes.BombItemTypeId);
        if (hasKit) items.Add(ReplayUtilityTypes.DefuseKitItemTypeId);
        return items;
    }
}
