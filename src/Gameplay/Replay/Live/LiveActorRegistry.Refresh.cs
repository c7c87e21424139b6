/*
 * Brings the registry's bindings up to date once a frame and turns them into the effect list and
 * bomb state for the bridge. Refresh resolves in a chain: the scoreboard fills the roster,
 * characters are then tied to roster indices and their owner ids recorded, and grenades and bodies
 * are looked up through those owner ids. BuildEffects and BuildBombState read the same bindings
 * and change none of them, so player indices in the bomb state are those the last Refresh
 * resolved.
 */
using Code.CommonUtil;
using Code.Entity;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;

namespace Replay.Live;

public sealed partial class LiveActorRegistry
{
    /// <summary>Once a frame before states are built: scoreboard, characters, throwers, bodies, then the short memories.</summary>
    public void Refresh()
    {
        RosterChanged = false;
        SyncScoreboard();
        ResolvePlayers();
        ResolveThrowers();
        ResolveBodies();
        // Old deaths are dropped after the bodies were matched, so a death still gets this frame's
        // try before it can expire.
        LiveTickWindows.PurgeDeaths(_pendingDeaths, CurrentTick);
        LiveTickWindows.PurgeFires(_recentFireExplosions, CurrentTick);
    }

    /// <summary>Smoke clouds and fires present, at most 32; fires of one patch listed once.</summary>
    public void BuildEffects(List<ReplayBridgeEffect> output)
    {
        output.Clear();
        foreach (var binding in _bindings)
        {
            if (output.Count >= LiveEffectRules.MaxEffects) break;
            if (binding.Kind != LiveEntityKind.Fire && binding.Kind != LiveEntityKind.Smoke) continue;
            var position = binding.Transform.Position2D;
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) continue;
            float radius;
            if (binding.Kind == LiveEntityKind.Fire)
            {
                // Compares with listed fires only, so a skipped one does not extend the patch:
                // with fires at x 0, 1 and 2 on one line, 1 is dropped as nearer than 1.5 to 0,
                // while 2 is listed.
                if (LiveEffectRules.NearListedFire(output, position)) continue;
                radius = LiveEffectRules.FireRadius;
            }
            else
            {
                radius = binding.Smoke is { } smoke ? LiveEffectRules.SmokeRadius(smoke.FinalExpansionPointCount, smoke.GetFinalExpansionPoint) : LiveEffectRules.DefaultSmokeRadius;
            }
            var calibrated = Projection.Calibrated;
            output.Add(new ReplayBridgeEffect
            {
                kind = binding.Kind == LiveEntityKind.Fire ? "fire" : "smoke",
                x = position.X,
                y = position.Y,
                u = calibrated ? Projection.ToU(position.X) : -1f,
                v = calibrated ? Projection.ToV(position.Y) : -1f,
                radius = radius,
            });
        }
    }

    /// <summary>The planted bomb and any plant or defuse under way, timed against <paramref name="tick"/>.</summary>
    public ReplayBridgeBombState BuildBombState(long tick)
    {
        var state = new ReplayBridgeBombState();
        var rate = TickRate;
        foreach (var binding in _bindings)
        {
            if (binding.Bomb is not { } bomb) continue;
            // A bomb still in Start leaves the state's defaults, and the break below ends the
            // search at the first bomb binding whatever its stage.
            if (bomb.stage != Bomb.Stage.Start)
            {
                var launched = bomb.stage == Bomb.Stage.Launched;
                var countdown = MathF.Max(LiveSampleMath.FiniteOr0(bomb.countDownTime), 0f);
                state.stage = launched ? "launched" : "planted";
                state.plantedTick = bomb.PlantTick;
                state.totalSeconds = countdown;
                // With a countdown of 40, planted at tick 1000 and a rate of 32, tick 1320 is 10
                // seconds in and leaves 30; once launched the result is 0.
                state.remainingSeconds = LiveBombMath.Remaining(countdown, LiveBombMath.ElapsedSeconds(tick, bomb.PlantTick, rate), launched);
            }
            break;
        }
        // No break here: if several players plant or defuse at once, the last in binding order
        // fills the fields.
        foreach (var binding in _bindings)
        {
            if (binding.Kind != LiveEntityKind.Player || binding.PlayerIndex < 0) continue;
            if (binding.Planting is { IsPlanting: true } planting)
            {
                state.plantingPlayer = binding.PlayerIndex;
                state.plantProgress = LiveBombMath.PlantProgress(tick, planting.StartPlantTick, rate, planting.plantTime);
            }
            if (binding.Defusing is { IsDefusing: true } defusing)
            {
                var kit = binding.Items?.HasDefuseKit ?? false;
                var total = LiveBombMath.DefuseTotal(defusing.DefuseTime, kit, defusing.defuseTimeWithKit, defusing.defuseTimeWithoutKit);
                state.defusingPlayer = binding.PlayerIndex;
                state.defuseProgress = LiveBombMath.DefuseProgress(defusing.DefusedTime, total);
                state.defuseHasKit = kit;
            }
        }
        return state;
    }

    private void SyncScoreboard()
    {
        if (NetworkUIUpdater.InstanceIn(World) is not { ScorePanelInfo: { } board } channel) return;
        if (Roster.SyncScoreboard(board)) RosterChanged = true;
        foreach (var player in Roster.Players)
        {
            if (player.playerId != 0 && channel.TryGetSpectatorInventory(player.playerId, out var data)) player.ApplyInventory(data);
        }
    }

    /// <summary>
    /// Rebuilds the index map from scratch, so destroyed characters fall out; if two bindings share
    /// an index, the later one in the list holds it.
    /// </summary>
    private void ResolvePlayers()
    {
        _activePlayerByIndex.Clear();
        foreach (var binding in _bindings)
        {
            if (binding.Kind != LiveEntityKind.Player || !EngineObject.Alive(binding.Object)) continue;
            // A tag id of 0 is ignored. A new id clears the index, which makes the lookup below
            // run again for the new player.
            if (binding.NameTag is { } tag && tag.PlayerId != 0 && tag.PlayerId != binding.PlayerId)
            {
                binding.PlayerId = tag.PlayerId;
                binding.PlayerIndex = -1;
                Roster.SetIsBot(tag.PlayerId, tag.IsBot);
            }
            // Retried each frame while the roster does not know the id, so a character spawned
            // before its scoreboard row is tied in later.
            if (binding.PlayerIndex < 0) binding.PlayerIndex = Roster.IndexOf(binding.PlayerId);
            if (binding.PlayerIndex < 0) continue;
            _activePlayerByIndex[binding.PlayerIndex] = binding;
            // Entries are not removed when the character goes, which lets a grenade or body that
            // outlasts it still find its player.
            if (binding.OwnerId >= 0) _ownerIdToPlayerIndex[binding.OwnerId] = binding.PlayerIndex;
            if (Roster.TryGetById(binding.PlayerId, out var player)) player.ApplyLive(Sample(binding));
        }
    }

    private void ResolveThrowers()
    {
        foreach (var binding in _bindings)
        {
            if (binding.Kind != LiveEntityKind.Nade) continue;
            var thrower = binding.Nade?.ThrowerPlayerId ?? 0;
            var index = thrower > 0 ? Roster.IndexOf(thrower) : -1;
            // The grenade's own thrower id wins; the owning connection is the fallback, and -1
            // remains if neither is known.
            binding.PlayerIndex = index >= 0 ? index : IndexOfOwner(binding.OwnerId);
        }
    }

    private void ResolveBodies()
    {
        foreach (var binding in _bindings)
        {
            if (!binding.IsCorpse || binding.CorpsePlayerIndex >= 0) continue;
            // The owner id decides first; a body without a mapped owner is matched against the
            // pending deaths by position. A found index is kept, so later frames skip the body.
            var index = IndexOfOwner(binding.OwnerId);
            binding.CorpsePlayerIndex = index >= 0 ? index : LiveTickWindows.TakeNearestDeath(_pendingDeaths, binding.Transform.Position2D, CurrentTick);
        }
    }

    private LivePlayerSample Sample(LiveEntityBinding binding)
    {
        var transform = binding.Transform;
        var position = transform.Position2D;
        var rotation = transform.RotationZ;
        var health = binding.Health?.CurrentHealth ?? 0f;
        if ((!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation) || !float.IsFinite(health)) && !binding.WarnedNonFinite)
        {
            binding.WarnedNonFinite = true;
            SDebug.LogWarning($"[LiveActorRegistry] {binding.Object.GameObject.Name} reports a non-finite position, angle or health; it is sent as unknown or 0.");
        }
        var hp = binding.Health != null ? LiveSampleMath.Health(health) : 0;
        // Without a health component the character counts as alive with 0 hp, whereas
        // HealthAboveZero is false then, so GetAlivePlayerIndices leaves it out.
        var alive = binding.Health == null || binding.HealthAboveZero;
        var gun = binding.Gun;
        var items = binding.Items;
        return new LivePlayerSample(
            team: (int)(binding.Team?.GetTeam() ?? Team.None),
            alive: alive,
            hp: hp,
            armor: binding.Armor?.Armor ?? 0,
            helmet: binding.Armor?.HasHelmet ?? false,
            kit: items?.HasDefuseKit ?? false,
            ammo: gun?.AmmoLeft.Value ?? 0,
            reserve: gun?.BackupAmmoLeft.Value ?? 0,
            flash: binding.Flash != null ? LiveSampleMath.Flash(binding.Flash.ServerFlashDegree) : 0,
            x: position.X,
            y: position.Y,
            angle: LiveSampleMath.Angle(rotation),
            held: items?.ItemInHand?.ItemType.typeId,
            hasBomb: items?.ShowBackBomb ?? false,
            scoped: gun?.IsScoped ?? false,
            planting: binding.Planting?.IsPlanting ?? false,
            defusing: binding.Defusing?.IsDefusing ?? false);
    }
}
