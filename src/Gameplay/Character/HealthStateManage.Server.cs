/*
 * Turns a hit into lost health and, at zero, into a death record. BeHurt runs in a fixed order:
 * clean the number, scale it between teammates, credit the attacker, let the armour reduce it,
 * lower the health, raise onHurt, show the hit and finally raise onDead. The credit comes before
 * the death check, so the killing hit already counts when BuildDeadInfo asks the history for the
 * assister.
 */
using Code.Entity;
using Manager;
using QEX.Net;
using Replay;

namespace Character;

// The server's side: damage intake, the history for assists, the hit's broadcast and the death record.
public sealed partial class HealthStateManage
{
    /// <summary>
    /// Keys compare by reference, so the same player must arrive as the same PlayerInfo object to
    /// add up. Insertion order is kept, which makes the first attacker win a tie.
    /// </summary>
    private readonly OrderedDictionary<PlayerInfo, float> _damageHistory = new(ReferenceEqualityComparer.Instance);
    private bool _isCleaning;
    private FlashEffect? _flashEffect;

    /// <summary>
    /// The synchronised health starts at 0, so until this runs the character counts as dead and
    /// BeHurt ignores hits.
    /// </summary>
    protected override void OnStartServer() => CurrentHealth = maxHealth;

    protected override void OnStopServer() => onDespawn?.Invoke(_isCleaning);

    /// <summary>Server: health back to full; the damage history stays.</summary>
    public void ResetHealth() => CurrentHealth = maxHealth;

    /// <summary>Marks the character as removed by a mode-wide clean-up; nothing clears the mark.</summary>
    public void IsCleaning() => _isCleaning = true;

    public void BeHurt(HurtInfo hurtInfo)
    {
        ArgumentNullException.ThrowIfNull(hurtInfo);
        // Hits on a dead character stop here, so onDead is not raised again while the health stays
        // at 0.
        if (!IsServer || CurrentHealth <= 0f) return;

        var victim = BotPlayerInfoHolder.Resolve(this);
        var attacker = hurtInfo.FromPlayerInfo;
        // A broken damage source must not leave the health NaN, where the character could never die.
        var damage = HitDamageRules.Incoming(hurtInfo.Damage);
        if (attacker != null)
        {
            // Damage to oneself keeps its full value; a teammate's 40 with a coefficient of 0.3
            // becomes 12.
            if (attacker != victim && victim != null && AreTeammates(attacker, victim))
                damage = HitDamageRules.Incoming(damage * sameTeamDamageCoefficient);
            // The credit is the damage before armour and is not capped at the health left: 120
            // dealt to a character with 10 health counts as 120.
            _damageHistory[attacker] = _damageHistory.GetValueOrDefault(attacker) + damage;
        }

        var hadHelmet = false;
        var armor = GetComponent<ArmorStateManage>();
        if (armor != null)
        {
            // Read before the armour takes the hit, so the effect shows the helmet as it was when
            // struck.
            hadHelmet = armor.HasHelmet;
            damage = armor.ApplyDamage(damage, hurtInfo.HitType == HitType.Head, hurtInfo.HitType == HitType.Limb, hurtInfo.ArmorPenetration);
        }
        damage = HitDamageRules.AfterArmour(damage, CurrentHealth);

        var oldHealth = CurrentHealth;
        CurrentHealth = oldHealth - damage;
        // The record now holds a signed change after clamping: 50 damage on 20 health gives -20.
        // The local damage keeps the 50 for the threshold below.
        hurtInfo.Damage = CurrentHealth - oldHealth;
        onHurt?.Invoke(hurtInfo);

        if (damage > MinShownDamage) ShowHit(hurtInfo, hadHelmet);
        if (CurrentHealth > 0f) return;
        onDead?.Invoke(BuildDeadInfo(hurtInfo, attacker));
    }

    /// <summary>
    /// The attacker with the strictly highest total (the first of equal totals), when that total reaches a
    /// quarter of the maximum health. The victim's own damage never makes it its own assister.
    /// </summary>
    public PlayerInfo? GetHighestDamageInHistory()
    {
        var victim = BotPlayerInfoHolder.Resolve(this);
        PlayerInfo? candidate = null;
        var best = 0f;
        foreach (var (attacker, total) in _damageHistory)
        {
            // Starting from 0 with a strict comparison, an attacker whose total is 0 is never a
            // candidate.
            if (attacker == victim || total <= best) continue;
            candidate = attacker;
            best = total;
        }
        return best < AssistHealthShare * maxHealth ? null : candidate;
    }

    private bool AreTeammates(PlayerInfo a, PlayerInfo b)
    {
        var session = ServerMatchManager.InstanceIn(World);
        // Without a match session or game mode nobody is a teammate, so damage is not scaled.
        return session is { GameMode: not null } && session.GetTeam(a) == session.GetTeam(b);
    }

    private void ShowHit(HurtInfo hurtInfo, bool hadHelmet)
    {
        var spark = hurtInfo.HitType == HitType.Head;
        _sendHurtEffect(hurtInfo.HurtPoint, hurtInfo.HurtDirection, spark, hadHelmet);
        ReplayRecorder.TryRecordHurt(this, hurtInfo.HurtPoint, hurtInfo.HurtDirection, spark, hadHelmet);
        ReplayRecorder.TryRecordSound3D(HitSound(spark, hadHelmet), Transform.Position);
    }

    private DeadInfo BuildDeadInfo(HurtInfo hurtInfo, PlayerInfo? attacker)
    {
        var deadInfo = new DeadInfo
        {
            KillerInfo = attacker,
            HitHead = hurtInfo.HitType == HitType.Head,
            HurtDirection = hurtInfo.HurtDirection,
            KillThroughSmoke = hurtInfo.KillThroughSmoke,
            ItemTypeId = hurtInfo.ItemTypeId,
            NoScope = hurtInfo.NoScope,
            AssistInfo = GetHighestDamageInHistory(),
        };
        if (attacker != null)
        {
            // When the killer also leads the history the assist stays empty; it does not pass to
            // the second highest.
            if (deadInfo.AssistInfo == attacker) deadInfo.AssistInfo = null;
            NetworkObject? attackerCharacter;
            // The lookup takes no world argument, so this character's world is made current around
            // it.
            using (World.MakeCurrent()) attackerCharacter = PlayerObjectUtil.GetPlayerObject(attacker.CurrentConnection as NetworkConnection);
            if (attackerCharacter != null && hurtInfo.CanBlindKill)
                deadInfo.BlindKill = attackerCharacter.GetComponent<FlashEffect>()?.IsFlashed() ?? false;
        }
        // This concerns the victim's own flash: whoever last flashed it gets the flash assist,
        // while BlindKill above looks at the killer.
        if (_flashEffect != null && _flashEffect.IsFlashed())
            deadInfo.FlashAssistInfo = ServerMatchManager.InstanceIn(World)?.GetPlayerInfoByClientId(_flashEffect.lastFlashedClientIdOnServer);
        deadInfo.EnsureItemTypeId();
        return deadInfo;
    }
}
