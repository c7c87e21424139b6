/*
 * Sets a spawning character's armour and copies the same resolved pair to the scoreboard, asking
 * for the pistol stage at each execution rather than at construction.
 */
using Character;
using GameMode.Core;
using Manager;
using QEX.Engine;

namespace GameMode.Pipeline;

/// <summary>Armour at spawn: the maximum without helmet in a pistol stage, with one otherwise; the scoreboard hears of it.</summary>
public sealed class ArmorStep : ISpawnStep
{
    private readonly int _maxArmor;
    /// <summary>
    /// Null counts as no pistol stage.
    /// </summary>
    private readonly Func<bool>? _isPistolStage;

    public ArmorStep(int maxArmor, Func<bool>? isPistolStage)
    {
        _maxArmor = maxArmor;
        _isPistolStage = isPistolStage;
    }

    /// <summary>
    /// Freezes the answer: the wrapped bool stays the same for every later execution.
    /// </summary>
    public ArmorStep(int maxArmor, bool isPistolStage) : this(maxArmor, () => isPistolStage)
    {
    }

    public void Execute(SpawnContext ctx)
    {
        // Without an armour component the scoreboard entry stays untouched too.
        if (ctx.PlayerObject?.GetComponent<ArmorStateManage>() is not { } armor) return;
        var (value, helmet) = DefaultArmorRules.Resolve(_isPistolStage?.Invoke() ?? false, _maxArmor);
        armor.SetMaxArmor(_maxArmor);
        armor.SetArmor(value, helmet);
        ServerMatchManager.InstanceIn(EngineWorld.Current)?.SetScorePanelInfoArmor(ctx.PlayerInfo.id, value, helmet);
    }
}
