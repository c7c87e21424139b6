using System.Numerics;
using BenchmarkDotNet.Attributes;
using Code.Entity;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Panel;

namespace QEX.Bench.Gameplay;

/// <summary>
/// The shipped HUD with ten scoreboard rows, six kill lines and ten chat lines: one frame through the loop's
/// update, the layout and the draw-command building while nothing changes (against a 16.7 ms frame), one
/// full scoreboard update, and one chat line added with its layout (then taken away again, so the list stays at ten). Run with
/// --filter '*HudFrame*' (it carries its own in-process job).
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class HudFrameBenchmarks
{
    private const int ChatLines = 10;

    private EngineWorld _world = null!;
    private EngineLoop _loop = null!;
    private UiSystem _ui = null!;
    private GamePlayPanel _hud = null!;
    private ScorePanelInfo _board = null!;
    private int _line;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _world = new EngineWorld("hud-bench");
        _loop = new EngineLoop(_world);
        _world.SetService(PreferenceStore.InMemory());
        using var _ = _world.MakeCurrent();
        _ui = UiSystem.Of(_world);
        _ui.ScreenSize = new Vector2(1920f, 1080f);
        _ui.ReadsInputDevices = false;
        var panels = new GameObject("PanelManager", _world).AddComponent<PanelManager>();
        _hud = (GamePlayPanel)panels.ShowPanel("GamePlay")!;
        _board = new ScorePanelInfo { teamAlphaName = "Alpha", teamBetaName = "Beta" };
        for (var i = 0; i < 10; i++)
            (i < 5 ? _board.TeamAlphaInfos : _board.TeamBetaInfos).Add(new ScorePanelItemInfo
                { PlayerId = i + 1, Nickname = "玩家" + i, KillCount = i, DeathCount = 2, AssistCount = 1, Money = 800 * i, Armor = 100, HasHelmet = i % 2 == 0, Alive = i != 3 });
        _hud.UpdateScoreInfoPanel(_board);
        _hud.ShowScoreInfoPanel(true);
        for (var i = 0; i < 6; i++)
            _hud.NewKillInfo(new KillFeedLine("杀手" + i, Color.Red, "倒霉蛋" + i, Color.Blue, "ak47", false, false, i % 2 == 0, null, default, false, i == 1, false,
                i == 2 ? "助攻" : null, Color.White), null);
        for (var i = 0; i < ChatLines; i++) AddChatLine();
        for (var i = 0; i < 3; i++) Frame();
    }

    [Benchmark(Baseline = true)]
    public int Frame()
    {
        using var _ = _world.MakeCurrent();
        _loop.Step(1f / 60f);
        return _ui.BuildDrawCommands().Count;
    }

    [Benchmark]
    public int FullScoreboardUpdate()
    {
        using var _ = _world.MakeCurrent();
        _hud.UpdateScoreInfoPanel(_board);
        return _hud.scoreInfoPanel!.TeamAlphaItems.Count;
    }

    [Benchmark]
    public int ChatLineAdded()
    {
        using var _ = _world.MakeCurrent();
        AddChatLine();
        var count = _ui.BuildDrawCommands().Count;
        EngineObject.DestroyImmediate(_hud.chatUI!.MessageItems[^1]);
        return count;
    }

    private void AddChatLine() => _hud.NewGameMessage("玩家" + (_line % 10), "#4fc3ff", "第 " + _line++ + " 句：A 点集合");
}
