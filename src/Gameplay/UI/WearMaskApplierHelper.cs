using QEX.Engine;

namespace UI;

/// <summary>Wear calls that item views make whether or not their card carries an applier.</summary>
public static class WearMaskApplierHelper
{
    public static void TryApplyWear(WearMaskApplier? applier, string? itemUniqueId, double? wearValue)
    {
        if (EngineObject.Alive(applier)) applier!.SetWearParams(itemUniqueId, wearValue);
    }

    public static void TryClearWear(WearMaskApplier? applier)
    {
        if (EngineObject.Alive(applier)) applier!.ClearWear();
    }
}
