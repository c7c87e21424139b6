using Character;
using Code.CommonUtil;
using Code.Entity;
using CommonUtil;
using GameLogic;
using GameMode.Services;
using QEX.Engine;
using QEX.Engine.Tweening;
using QEX.Net;

namespace GameMode;

// Between rounds: the clean-up, delayed callbacks that die with the round, and the round-start voice.
public abstract partial class GameMode
{
    public const string RoundStartVoiceKey = "round_start";

    /// <summary>The delayed callbacks still pending.</summary>
    public int PendingCallbackCount => _activeSequences.Count;

    /// <summary>Tags of the spawned objects removed at each round clean-up.</summary>
    public void CacheTagObjects(IEnumerable<string>? tags) => _cleanUpTags = new List<string>(tags ?? []);

    /// <summary>
    /// Despawns every character still spawned, each marked as cleaned first so that its pipeline's despawn
    /// steps do not run; then forgets them all.
    /// </summary>
    public void DespawnAllPlayers()
    {
        foreach (var character in PlayerObjectDictionary.Values.ToList())
        {
            if (!EngineObject.Alive(character) || !character.IsServerSpawned) continue;
            character.GetComponent<HealthStateManage>()?.IsCleaning();
            ServerManager?.Despawn(character);
        }
        PlayerObjectDictionary.Clear();
    }

    /// <summary>Despawns every spawned object carrying a clean-up tag, tag by tag.</summary>
    public void DespawnCachedTagObjects()
    {
        foreach (var tag in _cleanUpTags)
            foreach (var spawned in World.FindComponents<NetworkObject>(includeInactive: true))
                if (spawned.GameObject.Tag == tag && spawned.IsServerSpawned) ServerManager?.Despawn(spawned);
    }

    /// <summary>Kills every pending delayed callback without running it.</summary>
    public void KillAllSequences()
    {
        foreach (var sequence in _activeSequences.ToList()) sequence.Kill();
        _activeSequences.Clear();
    }

    /// <summary>Ends a round: callbacks, the timer, the characters, the tagged objects and the binds go.</summary>
    public void CleanUpRound()
    {
        SDebug.LogInfo("Clean up round");
        KillAllSequences();
        GameServices.UI.HideServerTimerClientRpc();
        DespawnAllPlayers();
        DespawnCachedTagObjects();
        ClearAllBinds();
    }

    public void ResetRoundDestructibles() => DestructibleObject.ResetAllForNewRound();

    /// <summary>Runs the callback after the delay unless the round is cleaned up (or the mode goes) first.</summary>
    public void ScheduleDelayedCallback(float delaySeconds, Action callback)
    {
        var sequence = TweenRunner.Of(World).Sequence().AppendInterval(Math.Max(0f, delaySeconds)).AppendCallback(callback);
        sequence.OnKill(() => _activeSequences.Remove(sequence));
        _activeSequences.Add(sequence);
    }

    public void PlayRoundStartVoice()
    {
        PlayRoundStartVoiceForTeam(Team.Terrorist);
        PlayRoundStartVoiceForTeam(Team.CounterTerrorists);
    }

    /// <summary>One random round-start line of the side, heard by every connected player of that side.</summary>
    public void PlayRoundStartVoiceForTeam(Team team)
    {
        if (VoiceResolver.GetRandomVoicePath(team, RoundStartVoiceKey) is not { } path) return;
        if (NetworkSoundPlayer.InstanceIn(World) is not { } channel) return;
        foreach (var player in GetAllConnectedPlayerInfos())
            if (ConnectionOf(player) is { } connection && GetTeam(player) == team) channel.PlayVoiceClientRpc(connection, path);
    }
}
