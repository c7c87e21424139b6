using System.Numerics;
using QEX.Engine;

namespace Replay;

/// <summary>
/// Static entry points that gameplay code calls unconditionally wherever something worth replaying happens.
/// Without a recorder in the current world a hook costs one lookup; the recorder itself drops events while it is not recording.
/// </summary>
/// <remarks>
/// The player and death records, teams and audio clips are taken as plain objects and ints until their
/// gameplay types exist; the acting object is the component (network behaviour) that reports it.
/// </remarks>
public sealed partial class ReplayRecorder
{
    public static void TryRecordKill(object? deadInfo, object? victimInfo) => Instance?.RecordKill(deadInfo, victimInfo);

    public static void TryRecordPlayerSkins(object? playerInfo) => Instance?.RecordPlayerSkins(playerInfo);

    public static void TryRecordServerHint(int kind, string? text, int seconds) => Instance?.RecordServerHint(kind, text, seconds);

    public static void TryRecordFire(Component? source, IReadOnlyList<Vector2>? fireDirections) =>
        Instance?.RecordFire(source, fireDirections);

    public static void TryRecordHurt(Component? source, Vector2 hurtPosition, Vector2 hurtDirection, bool spark, bool hadHelmet) =>
        Instance?.RecordHurt(source, hurtPosition, hurtDirection, spark, hadHelmet);

    public static void TryRecordMelee(Component? source, bool hard, bool state) => Instance?.RecordMelee(source, hard, state);

    public static void TryRecordLookAt(Component? source) => Instance?.RecordLookAt(source);

    public static void TryRecordReload(Component? source, bool start) => Instance?.RecordReload(source, start);

    public static void TryRecordNadeThrow(Component? source) => Instance?.RecordNadeThrow(source);

    public static void TryRecordNadeExplode(Component? nade, Vector3 position) => Instance?.RecordNadeExplode(nade, position);

    public static void TryRecordRoundStart(int roundNumber) => Instance?.RecordRoundStart(roundNumber);

    public static void TryRecordRoundEnd(int winner, int reason) => Instance?.RecordRoundEnd(winner, reason);

    public static void TryRecordSound3D(Prefab? soundTemplate, Vector3 position)
    {
        if (Instance is not { } recorder) return;
        recorder.SoundHanded?.Invoke(nameof(TryRecordSound3D), soundTemplate, position);
        recorder.RecordSound3D(soundTemplate, position);
    }

    public static void TryRecordSoundPlayerIndex(int index, Vector3 position)
    {
        var recorder = Instance;
        if (recorder == null) return;
        var template = SoundTemplateAt(recorder.SoundPlayerTemplates, index);
        if (template != null) recorder.RecordSound3D(template, position);
    }

    public static void TryRecordSound2DClip(string? clipPath)
    {
        if (Instance is not { } recorder) return;
        recorder.SoundHanded?.Invoke(nameof(TryRecordSound2DClip), clipPath, default);
        recorder.RecordSound2DClip(clipPath);
    }

    public static void TryRecordFootstep(Component? source, Vector3 position) => Instance?.RecordFootstep(source, position);

    public static void TryRecordClip3D(object? clip, Vector3 position)
    {
        if (Instance is not { } recorder) return;
        recorder.SoundHanded?.Invoke(nameof(TryRecordClip3D), clip, position);
        recorder.RecordClip3D(clip, position);
    }

    public static void TryRecordLoop(Prefab? loopTemplate, Vector3 position) => Instance?.RecordSoundLoop(loopTemplate, position);

    public static void TryRecordSoundLoopTimed(Prefab? loopTemplate, Vector3 position, float seconds) =>
        Instance?.RecordSoundLoopTimed(loopTemplate, position, seconds);

    /// <summary>The template at <paramref name="index"/>, or null without a channel, for an empty slot or an index outside its list.</summary>
    internal static Prefab? SoundTemplateAt(IReadOnlyList<Prefab?>? templates, int index) =>
        templates != null && index >= 0 && index < templates.Count ? templates[index] : null;

    // The event writer supplies these bodies; until it exists every forwarded call compiles to nothing.
    partial void RecordKill(object? deadInfo, object? victimInfo);
    partial void RecordPlayerSkins(object? playerInfo);
    partial void RecordServerHint(int kind, string? text, int seconds);
    partial void RecordFire(Component? source, IReadOnlyList<Vector2>? fireDirections);
    partial void RecordHurt(Component? source, Vector2 hurtPosition, Vector2 hurtDirection, bool spark, bool hadHelmet);
    partial void RecordMelee(Component? source, bool hard, bool state);
    partial void RecordLookAt(Component? source);
    partial void RecordReload(Component? source, bool start);
    partial void RecordNadeThrow(Component? source);
    partial void RecordNadeExplode(Component? nade, Vector3 position);
    partial void RecordRoundStart(int roundNumber);
    partial void RecordRoundEnd(int winner, int reason);
    partial void RecordSound3D(Prefab? soundTemplate, Vector3 position);
    partial void RecordSound2DClip(string? clipPath);
    partial void RecordFootstep(Component? source, Vector3 position);
    partial void RecordClip3D(object? clip, Vector3 position);
    partial void RecordSoundLoop(Prefab? loopTemplate, Vector3 position);
    partial void RecordSoundLoopTimed(Prefab? loopTemplate, Vector3 position, float seconds);
}
