/*
 * Handles the owner's grenade requests on the server. Start and cancel set PinPull on the server's
 * animator and relay it to the observers. A throw first passes its checks, then triggers the
 * animation, is offered to the replay recorder and goes to SpawnNade, which copies the flight
 * settings onto a new grenade and raises onThrown. The team's call-out comes last. A throw goes
 * through only with animator and nadePrefab set.
 */
using System.Globalization;
using System.Numerics;
using Code.CommonUtil;
using Code.Entity;
using CommonUtil;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace Character;

// The server's side: the pin mirrored on the animators, the checked throw, the spawn and the call-out.
public sealed partial class NadeThrow
{
    /// <summary>
    /// CanThrow is tested here but not in the cancel handler, so a pin pulled earlier can still be
    /// put back after throwing is disabled; the CanThrow change handler in Awake cancels for the
    /// owner at that moment.
    /// </summary>
    private void OnStartThrowServerRpc()
    {
        if (!CanThrow.Value || animator == null) return;
        animator.SetBool(PinPullParameter, true);
        _startThrowClientRpc();
    }

    private void OnCancelThrowServerRpc()
    {
        if (animator == null) return;
        animator.SetBool(PinPullParameter, false);
        _cancelThrowClientRpc();
    }

    private void OnThrowNadeServerRpc(int forceTier, int throwMethodIndex, Vector2 throwPosition, Vector3 throwDirection, NetworkConnection _)
    {
        if (animator == null || !Enabled || !CanThrow.Value) return;
        // The index is refused rather than clamped, since SpawnNade indexes throwMethods with it
        // directly. With two methods, 0 and 1 pass.
        if (throwMethodIndex < 0 || throwMethodIndex >= throwMethods.Count)
        {
            SDebug.LogError("throwMethodIndex out of bounds. " + throwMethodIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var serverPosition = Transform.Position2D;
        if (!FireOriginValidator.IsOriginTrusted(throwPosition, serverPosition, MaxThrowOriginDeviation))
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "投掷起点异常被拦截:客户端起点 {0},服务器位置 {1}", throwPosition, serverPosition));
            return;
        }
        if (nadePrefab == null)
        {
            SDebug.LogError("[NadeThrow] The grenade type " + itemTypeId + " has no thrown template.");
            return;
        }
        // A direction that cannot be aimed along (zero, NaN, infinite) throws where the character faces.
        var direction = FireOriginValidator.TryNormalizeAim(new Vector2(throwDirection.X, throwDirection.Y), out var aim) ? aim : Transform.Up;
        animator.SetTrigger(ThrowParameter);
        _throwAnimationClientRpc();
        ReplayRecorder.TryRecordNadeThrow(this);
        // A tier out of range is pulled into it instead of refused: 7 becomes 2 (High), -1 becomes
        // 0 (Low).
        SpawnNade(Math.Clamp(forceTier, (int)ThrowForceTier.Low, (int)ThrowForceTier.High), throwMethodIndex, throwPosition, direction);
        PlayThrowCallOut();
    }

    private void SpawnNade(int forceTier, int throwMethodIndex, Vector2 throwPosition, Vector2 direction)
    {
        var method = throwMethods[throwMethodIndex];
        var tier = method.GetTier((ThrowForceTier)forceTier);
        var thrown = nadePrefab!.Instantiate(new Vector3(throwPosition, Transform.Position.Z), Quaternion.Identity, null, World);
        thrown.Transform.Up = direction;
        if (thrown.GetComponent<GameLogic.Nade>() is not { } nade)
        {
            SDebug.LogError("[NadeThrow] The thrown template " + nadePrefab.Name + " has no Nade.");
            Destroy(thrown);
            return;
        }
        // The flight settings are in place before Spawn hands the grenade to the network. The
        // Resolved values replace zero or negative settings with defaults, so a multiplier of 0
        // counts as 1 and the default High tier starts upward at 2.7 * 1 = 2.7.
        nade.SetItemTypeServer(itemTypeId);
        nade.speedCurve = method.speedCurve;
        nade.sizeCurve = method.sizeCurve;
        nade.speedScale = tier.speedScale;
        nade.heightStart = method.ResolvedHeightStart;
        nade.heightGravity = method.ResolvedHeightGravity;
        nade.heightInitialSpeed = tier.initialVerticalSpeed * method.ResolvedHeightScaleMultiplier;
        nade.isLowThrow = throwMethodIndex == LowThrowMethod;
        BotPlayerInfoHolder.Propagate(this, thrown);
        // A thrower without player info is recorded as -1.
        nade.SetThrowerPlayerServer(BotPlayerInfoHolder.Resolve(this)?.id ?? -1L);
        NetworkManager!.ServerManager.Spawn(thrown, Owner);
        nade.SetItemTypeClientRpc(itemTypeId);
        onThrown?.Invoke();
    }

    /// <summary>Every connected player of the thrower's team, the thrower too, hears a call-out of the grenade.</summary>
    private void PlayThrowCallOut()
    {
        var thrower = BotPlayerInfoHolder.Resolve(this);
        var match = ServerMatchManager.InstanceIn(World);
        if (thrower == null || match == null) return;
        var team = match.GetTeam(thrower);
        if (team == Team.None) return;
        // Picked once before the loop, so the whole team hears the same line.
        var voicePath = VoiceResolver.GetRandomVoicePath(team, itemTypeId);
        var sounds = NetworkSoundPlayer.InstanceIn(World);
        if (voicePath == null || sounds == null) return;
        foreach (var player in match.GetAllConnectedPlayerInfos())
            if (player.CurrentConnection is NetworkConnection connection && match.GetTeam(player) == team)
                sounds.PlayVoiceClientRpc(connection, voicePath);
    }
}
