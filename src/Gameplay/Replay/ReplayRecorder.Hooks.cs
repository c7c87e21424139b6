using System.Numerics;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Net;

namespace Replay;

/// <summary>
/// Static entry points that gameplay code calls unconditionally wherever something worth replaying happens.
/// Without a recorder in the current world a hook costs one lookup; the recorder itself drops events while it
/// is not recording. The acting object is the network behaviour that reports it.
/// </summary>
public sealed partial class ReplayRecorder
{
    public static void TryRecordKill(DeadInfo? deadInfo, PlayerInfo? victimInfo) => Instance?.RecordKill(deadInfo, victimInfo);

    public static void TryRecordPlayerSkins(PlayerInfo? playerInfo) => Instance?.RecordPlayerSkins(playerInfo);

    public static void TryRecordServerHint(int kind, string? text, int seconds) => Instance?.RecordServerHint(kind, text, seconds);

    public static void TryRecordFire(NetworkBehaviour? source, IReadOnlyList<Vector2>? fireDirections) =>
        Instance?.RecordFire(source, fireDirections);

    public static void TryRecordHurt(NetworkBehaviour? source, Vector2 hurtPosition, Vector2 hurtDirection, bool spark, bool hadHelmet) =>
        Instance?.RecordHurt(source, hurtPosition, hurtDirection, spark, hadHelmet);

    public static void TryRecordMelee(NetworkBehaviour? source, bool hard, bool state) => Instance?.RecordMelee(source, hard, state);

    public static void TryRecordLookAt(NetworkBehaviour? source) => Instance?.RecordLookAt(source);

    public static void TryRecordReload(NetworkBehaviour? source, bool start) => Instance?.RecordReload(source, start);

    public static void TryRecordNadeThrow(NetworkBehaviour? source) => Instance?.RecordNadeThrow(source);

    public static void TryRecordNadeExplode(Nade? nade, Vector3 position) => Instance?.RecordNadeExplode(nade, position);

    /// <summary>Called by the game modes at each round's start.</summary>
    public static void TryRecordRoundStart(int roundNumber) => Instance?.RecordRoundStart(roundNumber);

    /// <summary>Called by the game modes at each round's end, with the winning side and a reason code of their own.</summary>
    public static void TryRecordRoundEnd(Team winner, int reason) => Instance?.RecordRoundEnd(winner, reason);

    public static void TryRecordSound3D(Prefab? soundTemplate, Vector3 position) => Instance?.RecordSound3D(soundTemplate, position);

    /// <summary>A positional sound named by its index in the match sound channel's template list.</summary>
    public static void TryRecordSoundPlayerIndex(int index, Vector3 position)
    {
        var recorder = Instance;
        if (recorder == null) return;
        var template = SoundTemplateAt(NetworkSoundPlayer.InstanceIn(recorder.World)?.soundPlayerPrefabs, index);
        if (template != null) recorder.RecordSound3D(template, position);
    }

    public static void TryRecordSound2DClip(string? clipPath) => Instance?.RecordSound2DClip(clipPath);

    public static void TryRecordFootstep(NetworkBehaviour? source, Vector3 position) => Instance?.RecordFootstep(source, position);

    public static void TryRecordClip3D(AudioClip? clip, Vector3 position) => Instance?.RecordClip3D(clip, position);

    public static void TryRecordLoop(Prefab? loopTemplate, Vector3 position) => Instance?.RecordSoundLoop(loopTemplate, position);

    public static void TryRecordSoundLoopTimed(Prefab? loopTemplate, Vector3 position, float seconds) =>
        Instance?.RecordSoundLoopTimed(loopTemplate, position, seconds);

    /// <summary>The template at <paramref name="index"/>, or null without a channel, for an empty slot or an index outside its list.</summary>
    internal static Prefab? SoundTemplateAt(IReadOnlyList<Prefab?>? templates, int index) =>
        templates != null && index >= 0 && index < templates.Count ? templates[index] : null;
}
