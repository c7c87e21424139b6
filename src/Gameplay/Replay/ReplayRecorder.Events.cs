/*
 * Turns what happens in a match into ReplayEvent records. The Record methods take a report,
 * resolve the objects or players it names, pack details into a blob through ReplayEventBlobs and
 * hand the result to WriteEvent, which stamps it and passes it to the writer. BindingOf links a
 * behaviour to its tracked object and finds nothing while not recording. Flash and panel events
 * are sampled instead, and compared with the last value written. Deaths wait in _pendingDeaths
 * until TakePendingDeath pairs them with a body. A failed write ends the recording.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Character;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using Code.Replay;
using Code.Replay.Bridge;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Net;

namespace Replay;

// The events: those the hooks report and those the recorder writes while it tracks objects.
public sealed partial class ReplayRecorder
{
    /// <summary>
    /// These sub-kinds are stored as the Sound event's value, and they decide what actorA holds:
    /// the walker's actor id for footsteps, a length in ticks for timed loops, EmptyActor for 2D
    /// clips and 0 for the rest.
    /// </summary>
    private const int SoundInWorld = 0;
    private const int SoundClip2D = 2;
    private const int SoundFootstep = 3;
    private const int SoundClipAt = 4;
    private const int SoundLoop = 5;
    private const int SoundTimedLoop = 6;

    /// <summary>
    /// Keyed by roster index; an index without an entry has its first panel written
    /// unconditionally.
    /// </summary>
    private readonly Dictionary<int, PlayerUiSnapshot> _lastPlayerUi = new();
    private readonly List<PendingDeath> _pendingDeaths = new();
    private readonly StringBuilder _itemsText = new();
    private bool _writeFailed;

    /// <summary>Every event goes straight to the file while recording, stamped with the current network tick.</summary>
    private void WriteEvent(ReplayEventType type, ushort actorA = 0, ushort actorB = 0, ushort actorC = 0, ushort itemIndex = 0, int value = 0, byte[]? blob = null)
    {
        if (!IsRecording) return;
        try
        {
            _writer!.WriteEvent(new ReplayEvent
            {
                tick = CurrentTick,
                type = type,
                actorA = actorA,
                actorB = actorB,
                actorC = actorC,
                itemIndex = itemIndex,
                value = value,
                blob = blob,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException or InvalidOperationException)
        {
            StopOnWriteFailure(e);
        }
    }

    /// <summary>A file that cannot be written ends the recording with what it holds, logged once; the match goes on.</summary>
    private void StopOnWriteFailure(Exception e)
    {
        if (!_writeFailed) SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 写入录像失败，停止录制: {0}", e.Message));
        // Set before FinishAndSave, so a further write error raised while finishing would not be
        // logged again.
        _writeFailed = true;
        FinishAndSave();
    }

    /// <summary>The binding of the object a behaviour belongs to; null when that object is not tracked.</summary>
    private ReplayActorBinding? BindingOf(Component? source)
    {
        if (source == null || !IsRecording) return null;
        // A NetworkBehaviour gives its object directly; for any other component the object is
        // searched for up its parents, inactive ones included.
        var nob = source is NetworkBehaviour behaviour ? behaviour.NetworkObject : source.GetComponentInParent<NetworkObject>(includeInactive: true);
        return nob != null && _bindings.TryGetValue(nob, out var binding) ? binding : null;
    }

    private void RecordKill(DeadInfo? deadInfo, PlayerInfo? victimInfo)
    {
        if (deadInfo == null || victimInfo == null || !IsRecording) return;
        var victim = IndexOf(victimInfo);
        if (victim < 0) return;
        var killer = deadInfo.KillerInfo;
        var flashAssist = IndexOf(deadInfo.FlashAssistInfo);
        // A headshot by a terrorist on a victim of another team gives 1 + 16 + 64 = 81 when no
        // other flag is set.
        var flags = ReplayEventRules.KillFlags(deadInfo, (Team)TeamOf(killer), (Team)TeamOf(victimInfo));
        // The three actor fields carry roster indices here, not actor ids; the blob exists only
        // when a flash assister is in the roster.
        WriteEvent(ReplayEventType.Kill, ToU16(IndexOf(killer)), (ushort)victim, ToU16(IndexOf(deadInfo.AssistInfo)),
            ItemIndex(deadInfo.ItemTypeId), flags, flashAssist >= 0 ? ReplayEventBlobs.PlayerIndex(flashAssist) : null);
    }

    private void RecordPlayerSkins(PlayerInfo? playerInfo)
    {
        if (playerInfo == null || !IsRecording) return;
        // Must run before IndexOf, so that a player who joined after the header was written has an
        // index for the skins.
        RegisterLateJoiner(playerInfo);
        var index = IndexOf(playerInfo);
        if (index < 0 || playerInfo.SkinConfig == null || _header?.players?[index] is not { } entry) return;
        // Copied so that the header entry holds a dictionary of its own; the skins go both into
        // the header and into the event.
        entry.skins = new Dictionary<string, EquippedSkinInfo>(playerInfo.SkinConfig);
        WriteEvent(ReplayEventType.PlayerSkins, (ushort)index, blob: ReplayJson.ToUtf8(entry.skins));
    }

    /// <summary>
    /// The seconds travel in actorA, clamped to 0..65535, so -5 becomes 0 and 70000 becomes 65535.
    /// An empty text leaves the event without a blob.
    /// </summary>
    private void RecordServerHint(int kind, string? text, int seconds) =>
        WriteEvent(ReplayEventType.ServerHint, ReplayEventBlobs.ClampU16(seconds), value: kind, blob: ReplayEventBlobs.Text(text));

    private void RecordFire(NetworkBehaviour? source, IReadOnlyList<Vector2>? fireDirections)
    {
        if (fireDirections == null || fireDirections.Count == 0 || BindingOf(source) is not { } shooter) return;
        // One report makes one event however many directions it has, each taking two bytes: 8
        // directions make a 16-byte blob. The weapon is the item in hand when the report arrives,
        // not one passed by the caller.
        WriteEvent(ReplayEventType.Fire, shooter.actorId, itemIndex: ItemIndex(shooter.inventory?.ItemTypeInHand?.typeId), blob: ReplayEventBlobs.Angles(fireDirections));
    }

    private void RecordHurt(NetworkBehaviour? source, Vector2 hurtPosition, Vector2 hurtDirection, bool spark, bool hadHelmet)
    {
        if (BindingOf(source) is not { } hurt) return;
        WriteEvent(ReplayEventType.Hurt, hurt.actorId, value: (spark ? 1 : 0) | (hadHelmet ? 2 : 0), blob: ReplayEventBlobs.Hurt(hurtPosition, hurtDirection));
    }

    private void RecordMelee(NetworkBehaviour? source, bool hard, bool state)
    {
        if (BindingOf(source) is { } attacker) WriteEvent(ReplayEventType.Melee, attacker.actorId, value: (hard ? 1 : 0) | (state ? 2 : 0));
    }

    private void RecordLookAt(NetworkBehaviour? source)
    {
        if (BindingOf(source) is { } actor) WriteEvent(ReplayEventType.LookAt, actor.actorId);
    }

    private void RecordReload(NetworkBehaviour? source, bool start)
    {
        if (BindingOf(source) is { } actor) WriteEvent(ReplayEventType.Reload, actor.actorId, value: start ? 1 : 0);
    }

    private void RecordNadeThrow(NetworkBehaviour? source)
    {
        if (BindingOf(source) is { } thrower) WriteEvent(ReplayEventType.NadeThrow, thrower.actorId);
    }

    private void RecordNadeExplode(Nade? nade, Vector3 position)
    {
        if (nade == null || !ReplayUtilityTypes.TryFromItemTypeId(nade.ItemTypeId, out var kind)) return;
        var grenade = BindingOf(nade);
        // An untracked grenade still gets its event, with EmptyActor for both the object and its
        // player; kind, item and position are recorded either way.
        WriteEvent(ReplayEventType.NadeExplode, grenade?.actorId ?? ReplayFormat.EmptyActor, grenade != null ? ToU16(grenade.playerIndex) : ReplayFormat.EmptyActor,
            itemIndex: ItemIndex(nade.ItemTypeId), value: (int)kind, blob: ReplayEventBlobs.Position(position));
    }

    private void RecordRoundStart(int roundNumber) => WriteEvent(ReplayEventType.RoundStart, value: roundNumber);

    private void RecordRoundEnd(Team winner, int reason) => WriteEvent(ReplayEventType.RoundEnd, (ushort)winner, value: reason);

    private void RecordSound3D(Prefab? soundTemplate, Vector3 position)
    {
        if (soundTemplate != null) WriteSound(0, SoundInWorld, ReplayEventBlobs.PositionAndText(position, soundTemplate.Name));
    }

    private void RecordSound2DClip(string? clipPath)
    {
        if (!string.IsNullOrEmpty(clipPath)) WriteSound(ReplayFormat.EmptyActor, SoundClip2D, ReplayEventBlobs.Text(clipPath));
    }

    private void RecordFootstep(NetworkBehaviour? source, Vector3 position)
    {
        if (BindingOf(source) is { } walker) WriteSound(walker.actorId, SoundFootstep, ReplayEventBlobs.Position(position));
    }

    private void RecordClip3D(AudioClip? clip, Vector3 position)
    {
        if (!string.IsNullOrEmpty(clip?.Name)) WriteSound(0, SoundClipAt, ReplayEventBlobs.PositionAndText(position, clip.Name));
    }

    private void RecordSoundLoop(Prefab? loopTemplate, Vector3 position)
    {
        if (loopTemplate != null) WriteSound(0, SoundLoop, ReplayEventBlobs.PositionAndText(position, loopTemplate.Name));
    }

    private void RecordSoundLoopTimed(Prefab? loopTemplate, Vector3 position, float seconds)
    {
        if (loopTemplate == null) return;
        // The loop length takes the place of an actor id: at 64 ticks a second, 2.5 seconds gives
        // 160. LoopTicks keeps it within 1..65535, so the cast cannot wrap.
        WriteSound((ushort)ReplayEventRules.LoopTicks(TickRate, seconds), SoundTimedLoop, ReplayEventBlobs.PositionAndText(position, loopTemplate.Name));
    }

    private void WriteSound(ushort actorA, int subKind, byte[]? blob) => WriteEvent(ReplayEventType.Sound, actorA, value: subKind, blob: blob);

    private void WriteSmokeShape(ReplayActorBinding binding)
    {
        if (binding.smoke is not { } smoke) return;
        var blob = ReplayEventBlobs.SmokeShape(smoke.FinalExpansionPointCount, smoke.GetFinalExpansionPoint);
        // The blob is null for fewer than 1 or more than 16383 points, and then no event is
        // written.
        if (blob != null) WriteEvent(ReplayEventType.SmokeShape, binding.actorId, blob: blob);
    }

    /// <summary>The flash step of a player's sample: its degree written when it changed enough or reached 0.</summary>
    private void WriteFlash(ReplayActorBinding binding)
    {
        if (binding.flash == null || !ReplayEventRules.TryNextFlash(binding.lastFlashDegree, binding.flash.ServerFlashDegree, out var degree)) return;
        WriteEvent(ReplayEventType.Flash, binding.actorId, value: degree);
        // Updated only on a write, so slow changes add up: after 100 was written, 101 and 102 are
        // skipped and 103 is written.
        binding.lastFlashDegree = degree;
    }

    /// <summary>A player first seen after the header was written joins the roster with a PlayerJoined event.</summary>
    private void RegisterLateJoiner(PlayerInfo player)
    {
        // A player with id 0 is not registered, nor is one whose id already has a roster index.
        if (!IsRecording || _header?.players == null || player.id == 0 || _playerIndexById.ContainsKey(player.id)) return;
        var entry = NewEntry(player);
        var index = AddRosterEntry(entry);
        WriteEvent(ReplayEventType.PlayerJoined, (ushort)index, blob: ReplayJson.ToUtf8(entry));
    }

    /// <summary>On every 4th tick, each tracked player's panel, written when it changed.</summary>
    private void SamplePlayerUi(uint tick)
    {
        if (tick % 4 != 0 || _header == null) return;
        var session = ServerMatchManager.InstanceIn(World);
        foreach (var binding in _bindingList)
        {
            if (binding.kind != ReplayEntityKind.Player || binding.playerIndex < 0 || binding.playerInfo == null) continue;
            // A missing entry leaves the default struct, whose items is null; as ItemsText never
            // returns null, that marks a player without an earlier panel.
            _lastPlayerUi.TryGetValue(binding.playerIndex, out var last);
            var snapshot = BuildSnapshot(binding, session?.GetScorePanelItemInfo(binding.playerInfo.id), last.items);
            // The record struct compares field by field, so a change in any one of them writes the
            // whole panel again.
            if (last.items != null && snapshot == last) continue;
            _lastPlayerUi[binding.playerIndex] = snapshot;
            // Money travels in the event's value because the PlayerUi blob does not contain it.
            WriteEvent(ReplayEventType.PlayerUi, (ushort)binding.playerIndex, value: snapshot.money, blob: ReplayEventBlobs.PlayerUi(snapshot));
        }
    }

    /// <summary>The panel from the scoreboard row and the character; the items text is the last one when unchanged.</summary>
    private PlayerUiSnapshot BuildSnapshot(ReplayActorBinding binding, ScorePanelItemInfo? row, string? lastItems)
    {
        var gun = GunInHand(binding);
        var inventory = binding.inventory;
        // Armour, helmet and kit prefer the character's components and fall back to the scoreboard
        // row, while alive takes the row first and looks at health only without one. Without a row
        // money is -1, which keeps it apart from a real 0.
        return new PlayerUiSnapshot(
            money: row?.Money ?? -1,
            armor: binding.armor?.Armor ?? row?.Armor ?? 0,
            ammo: gun?.AmmoLeft.Value ?? 0,
            reserve: gun?.BackupAmmoLeft.Value ?? 0,
            kills: row?.KillCount ?? 0,
            deaths: row?.DeathCount ?? 0,
            assists: row?.AssistCount ?? 0,
            helmet: binding.armor?.HasHelmet ?? row?.HasHelmet ?? false,
            kit: inventory?.HasDefuseKit ?? row?.HasDefuseKit ?? false,
            alive: row?.Alive ?? (binding.health?.CurrentHealth ?? 0f) > 0f,
            disconnected: row?.Disconnected ?? false,
            items: ItemsText(inventory, lastItems));
    }

    /// <summary>Primary, secondary, each grenade, then "bomb" and "defuse_kit", joined by ","; no new text while it stays the same.</summary>
    private string ItemsText(ItemManage? inventory, string? last)
    {
        _itemsText.Clear();
        if (inventory != null)
        {
            AppendItem(inventory.MainWeaponTypeId);
            AppendItem(inventory.SecondWeaponTypeId);
            var nades = inventory.SyncedNadeTypeIds;
            for (var i = 0; i < nades.Count; i++) AppendItem(nades[i]);
            if (inventory.HasBomb) AppendItem(ReplayUtilityTypes.BombItemTypeId);
            if (inventory.HasDefuseKit) AppendItem(ReplayUtilityTypes.DefuseKitItemTypeId);
        }
        // Returning the old instance when the characters match avoids a new string on each sample.
        return last != null && _itemsText.Equals(last.AsSpan()) ? last : _itemsText.ToString();
    }

    private void AppendItem(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        // Empty ids have already returned, so the ids a, empty, b give "a,b" with no stray comma.
        if (_itemsText.Length > 0) _itemsText.Append(',');
        _itemsText.Append(id);
    }

    /// <summary>A tracked player died: its body, spawned a few ticks later, is matched to this death.</summary>
    private void AddPendingDeath(ReplayActorBinding binding)
    {
        if (binding.playerIndex < 0) return;
        // A destroyed network object has no position to read, so the last sampled one is used.
        var position = EngineObject.Alive(binding.networkObject) ? binding.networkObject.Transform.Position : binding.lastPosition;
        _pendingDeaths.Add(new PendingDeath(binding.playerIndex, position, _tick));
    }

    private int TakePendingDeath(Vector3 bodyPosition)
    {
        // A death 5 ticks old at 1.5 units can match, as 1.5 squared is 2.25 and under 4; one 9
        // ticks old cannot.
        var i = ReplayEventRules.MatchCorpse(_pendingDeaths, bodyPosition, _tick);
        if (i < 0) return -1;
        var index = _pendingDeaths[i].playerIndex;
        // Removed so that a second body cannot be given the same death.
        _pendingDeaths.RemoveAt(i);
        return index;
    }
}
