/*
 * Registers a mode prefab in its own world, then checks that creation and preloading both stop
 * with a log line. It belongs to the first collection because a loaded rules assembly stays for
 * the life of the process.
 */
using Boot;
using GameMode.Factory;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Content.Tests;

/// <summary>Before the gameplay rules assembly has loaded in this process, no mode is made or preloaded.</summary>
[Collection(CollectionsByName.FreshProcess)]
public sealed class GameModeFactoryBeforeRulesTests
{
    [Fact]
    public void Nothing_is_created_or_preloaded_before_the_rules_assembly_loads()
    {
        using var log = new LogCapture();
        using var _ = new EngineWorld("factory").MakeCurrent();
        Assert.False(GameplayRuleAssembly.IsLoaded);
        // With the prefab registered, a null result cannot come from an unknown mode name.
        GameModeFactory.Register("Blasting", new Prefab("Blasting", o => o.AddComponent<NotAMode>()));

        Assert.Null(GameModeFactory.Create("Blasting"));
        Assert.Null(GameObject.Find("Blasting(Clone)"));
        GameModeFactory.Preload();

        Assert.True(log.HasLineEnding(LogLevel.Error, "[GameModeFactory] 玩法规则程序集未加载，无法创建模式：Blasting"));
        Assert.True(log.HasLineEnding(LogLevel.Warning, "[GameModeFactory] 玩法规则程序集未加载，跳过模式预热"));
        Assert.False(log.Has("Preloaded"));
    }

    private sealed class NotAMode : Component
    {
    }
}
