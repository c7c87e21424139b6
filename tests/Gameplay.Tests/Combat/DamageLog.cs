using Character;
using Code.Entity;
using QEX.Engine;

namespace QEX.Gameplay.Tests.Combat;

/// <summary>Records every damage record it receives, as a copy: the one received is lent for the call.</summary>
public sealed class DamageLog : Component, IBeHurt
{
    public readonly List<HurtInfo> Hits = new();

    public void BeHurt(HurtInfo hurtInfo) => Hits.Add(new HurtInfo().CopyFrom(hurtInfo));
}
