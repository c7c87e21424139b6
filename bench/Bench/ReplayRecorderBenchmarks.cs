using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Character;
using Code.ItemTypes;
using Code.ApiEntity;
using Code.Replay;
using GameLogic;
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;
using Replay;

namespace QEX.Bench;

/// <summary>
/// The recorder on the bomb mode as it runs (ten partner bots, five a side, on Inferno_Partner, seeded and set up
/// as the ten-bot match test plays them, so they buy, move, shoot and plant; the bots throw no grenades, so every
/// 4 s one of them, in turn, throws the next of the four kinds as a player's throw reaches the server). Its setup first
/// records three minutes of such a match with the real recorder and prints the raw and compressed bytes per
/// minute, the frames' share and the mix of events; then <c>RecorderStep</c> is one post-tick step over the ten
/// characters and the other tracked objects, against the 31.25 ms tick. Run with --filter '*ReplayRecorder*' --inProcess.
/// </summary>
[MemoryDiagnoser]
public class ReplayRecorderBenchmarks
{
    private const float Tick = 1f / 32f;
    private const int Minutes = 3;
    private const int Seed = 20261227;
    private const int ThrowEveryTicks = 4 * 32;
    private static readonly string[] Grenades = ["hegrenade", "flashbang", "smoke_grenade", "incgrenade"];
    private static readonly MethodInfo ThrowRequest = typeof(NadeThrow).GetMethod("OnThrowNadeServerRpc", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private ModeMatch _match = null!;
    private ReplayRecorder _recorder = null!;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qex-bench-replay-" + Guid.NewGuid().ToString("N"));
    private uint _tick;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _match = new ModeMatch("PartnerBot", "Inferno_Partner", rig: new MatchRigOptions
        {
            Clients = 0,
            SetUpServer = world =>
            {
                PreferenceStore.Of(world).SetInt(BotDifficulty.PlayerPrefsKey, (int)BotDifficultyLevel.Easy);
                EffectRandom.Seed(world, Seed);
            },
        }, configure: mode =>
        {
            var config = (PartnerBotModeConfig)mode.GetType().GetField("partnerConfig")!.GetValue(mode)!;
            (config.plantDelayMin, config.plantDelayMax) = (2f, 6f);
            mode.GetType().GetProperty("Random")!.SetValue(mode, new Random(Seed));
        });
        var rig = _match.Rig;
        _recorder = NewRecorder();
        var throws = 0;
        for (var i = 0; i < Minutes * 60 * 32; i++)
        {
            if (i % ThrowEveryTicks == 0) rig.OnServer(() => throws += Throw(i / ThrowEveryTicks) ? 1 : 0);
            rig.Server.Step(Tick);
        }
        Console.WriteLine($"// {throws} grenades thrown by the script");
        ReportSize();
        _recorder = NewRecorder();
        rig.Server.Step(Tick);
        _tick = rig.ServerTime.Tick + 1;
        rig.Server.World.MakeCurrent();
    }

    /// <summary>The nth scripted throw: a standing bot takes the grenade kind in turn into its hand and throws it ahead, low or high.</summary>
    private bool Throw(int n)
    {
        var standing = _match.Mode.PlayerObjectDictionary.Values
            .Where(c => EngineObject.Alive(c) && c.GetComponent<HealthStateManage>() is { IsDead: false }).ToList();
        if (standing.Count == 0) return false;
        var character = standing[n % standing.Count];
        if (ItemTypeManager.GetItemType(Grenades[n % Grenades.Length], character.World) is not NadeType type) return false;
        var items = character.GetComponent<ItemManage>()!;
        var grenade = new Code.Items.Nade(type);
        if (!items.AddItem(grenade)) return false;
        items.EquipItem(grenade);
        var thrower = character.GetComponent<NadeThrow>()!;
        var thrown = false;
        void Count() => thrown = true;
        thrower.onThrown += Count;
        ThrowRequest.Invoke(thrower, [n % 3, 0, character.Transform.Position2D, new Vector3(character.Transform.Up, 0f), null]);
        thrower.onThrown -= Count;
        return thrown;
    }

    /// <summary>One step a tick further each time, so that every call writes its frame.</summary>
    [Benchmark]
    public void RecorderStep() => _recorder.Step(_tick++);

    [GlobalCleanup]
    public void Cleanup()
    {
        _match.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private ReplayRecorder NewRecorder() => _match.Rig.OnServer(() =>
    {
        ReplayRecorder.InstanceIn(_match.Rig.Server.World)?.FinishAndSave();
        if (ReplayRecorder.InstanceIn(_match.Rig.Server.World) is { } old) EngineObject.DestroyImmediate(old.GameObject);
        var recorder = new GameObject("ReplayRecorder", _match.Rig.Server.World).AddComponent<ReplayRecorder>();
        recorder.Directory = _folder;
        recorder.Begin(new GameMatchInfo { matchId = "bench", gameMode = "PartnerBot", map = "Inferno_Partner", gameModeType = GameModeType.Custom });
        return recorder;
    });

    /// <summary>The minutes just recorded: raw and compressed bytes a minute, how much of the raw file its frames take, and its events by kind.</summary>
    private void ReportSize()
    {
        _match.Rig.OnServer(() => _recorder.FinishAndSave());
        var compressed = File.ReadAllBytes(_recorder.CurrentPath!);
        var raw = ReplayCompression.Decompress(compressed);
        var document = ReplayFileReader.Read(raw, allowTruncated: false);
        using var framesOnly = new MemoryStream();
        using (var writer = new ReplayFileWriter(framesOnly, document.header))
        {
            foreach (var frame in document.frames) writer.WriteFrame(frame);
            writer.Complete();
        }
        var footsteps = document.events.Count(e => e.type == ReplayEventType.Sound && e.value == 3);
        var mix = string.Join(", ", document.events.Where(e => e.type != ReplayEventType.Sound).GroupBy(e => e.type).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));
        Console.WriteLine($"// {Minutes} min of PartnerBot on Inferno_Partner: {raw.Length / Minutes} bytes raw, {compressed.Length / Minutes} bytes compressed a minute; " +
                          $"{document.frames.Count} frames, {document.events.Count} events; frames {100.0 * framesOnly.Length / raw.Length:0}% of the raw file");
        Console.WriteLine($"// events: Sound {document.events.Count - document.events.Count(e => e.type != ReplayEventType.Sound)} (footsteps {footsteps}), {mix}");
    }
}
