/*
 * Checks how GameModeFactory turns a mode name into a live mode: it refuses bad names, looks in
 * its registry, and otherwise loads a prefab from the server package and registers it. Each test
 * ships templates into a FakeProvider, calls the factory, then reads the returned mode, the
 * captured log and the provider's list of loads. The registry belongs to the current world, so the
 * world made current here keeps the tests apart.
 */
using Code.HotUpdate;
using GameMode.Factory;
using QEX.Engine;
using QEX.Gameplay.Tests.Content;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

/// <summary>A mode the factory can make; content templates name it by its full name.</summary>
public sealed class FactoryTestMode : HostTestMode
{
}

/// <summary>The factory over a fake server package, in a world of the test's own, with the rules assembly loaded.</summary>
public sealed class GameModeFactoryTests : IDisposable
{
    private readonly FakeProvider _provider = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this world is already current when
    /// the loader is set up. Dispose must end the scope, or later tests would run in this world.
    /// </summary>
    private readonly CurrentWorldScope _world = new EngineWorld("factory").MakeCurrent();

    public GameModeFactoryTests()
    {
        RulesAssembly.EnsureLoaded();
        ResLoader.Initialize(_provider);
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Puts a one-component template under the path at which the factory looks for the mode. Both
    /// names go into the JSON text as they are, so they must not need escaping.
    /// </summary>
    private void Ship(string modeName, string componentType) =>
        _provider.Assets["Assets/Gameplay/GameMode/" + modeName + ".prefab"] = ContentTemplate.Parse(
            "{ \"name\": \"" + modeName + "\", \"components\": [ { \"type\": \"" + componentType + "\" } ] }", modeName).ToPrefab();

    [Fact]
    public void Create_makes_the_mode_from_the_server_package_and_keeps_its_template()
    {
        Ship("Blasting", typeof(FactoryTestMode).FullName!);

        var mode = GameModeFactory.Create("Blasting");

        Assert.IsType<FactoryTestMode>(mode);
        Assert.True(GameModeFactory.IsRegistered("Blasting"));
        Assert.True(_log.HasLineEnding(LogLevel.Info, "[GameModeFactory] Created 'Blasting' from ServerPackage"));
        Assert.NotNull(GameModeFactory.Create("Blasting"));
        // Two modes were made from one load, which shows that the template was kept.
        Assert.Single(_provider.Loads); // the second comes from the registry
    }

    [Fact]
    public void A_template_without_a_mode_is_refused_every_time_and_stays_registered()
    {
        _provider.Assets["Assets/Gameplay/GameMode/Solo.prefab"] = new Prefab("NoMode", _ => { });

        // The first round loads the template and the second takes it from the registry; both must
        // refuse it.
        for (var i = 0; i < 2; i++)
        {
            Assert.Null(GameModeFactory.Create("Solo"));
            // An instance has to exist before its components can be looked at, so this checks that
            // the refused one is not left behind in the world.
            Assert.Null(GameObject.Find("NoMode(Clone)"));
        }

        Assert.Equal(2, _log.Count("[GameModeFactory] Prefab for 'Solo' has no GameMode component"));
        Assert.True(GameModeFactory.IsRegistered("Solo"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_name_is_refused_before_anything_else(string? name)
    {
        Assert.Null(GameModeFactory.Create(name));
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[GameModeFactory] GameMode name is empty"));
        Assert.Empty(_provider.Loads);
    }

    /// <summary>
    /// A name of blanks is not treated as empty: it gets as far as the load and is reported as not
    /// found.
    /// </summary>
    [Theory]
    [InlineData("Unknown")]
    [InlineData("   ")]
    [InlineData("blasting")] // names are exact
    public void A_name_without_a_template_is_logged_and_refused(string name)
    {
        Ship("Blasting", typeof(FactoryTestMode).FullName!);
        Assert.Null(GameModeFactory.Create(name));
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[GameModeFactory] Could not load '" + name + "' from ServerPackage"));
        Assert.False(GameModeFactory.IsRegistered(name));
    }

    [Theory]
    [InlineData("../Maps/Inferno")]
    [InlineData("Blasting/x")]
    [InlineData("..\\Blasting")]
    [InlineData("..")]
    public void A_name_that_is_not_one_plain_name_is_refused_even_when_registered(string name)
    {
        // Registering a working prefab under the same name proves that the name itself is refused:
        // without that check, Create would find the prefab in the registry.
        GameModeFactory.Register(name, new Prefab("registered", o => o.AddComponent<FactoryTestMode>()));
        Assert.Null(GameModeFactory.Create(name));
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[GameModeFactory] Could not load '" + name + "' from ServerPackage"));
        Assert.Empty(_provider.Loads);
    }

    [Fact]
    public void A_template_that_cannot_be_built_is_refused_without_throwing()
    {
        // The component type cannot be resolved, so building the prefab fails; the factory has to
        // turn that into a logged error and null.
        Ship("Retake", "NoSuchComponentAnywhere");
        Assert.Null(GameModeFactory.Create("Retake"));
        Assert.True(_log.Has("[GameModeFactory] Prefab for 'Retake' could not be built: ", LogLevel.Error));
    }

    [Fact]
    public void Preload_registers_the_catalogue_modes_the_package_holds_and_a_second_run_loads_nothing()
    {
        Ship("Blasting", typeof(FactoryTestMode).FullName!);
        // This template gives the short type name where the one above gives the full name, and
        // both must resolve.
        Ship("PropPractice", nameof(FactoryTestMode));
        Ship("Solo", "Transform2DStandIn");

        GameModeFactory.Preload();
        // Taken between the two runs, so that the last assertion counts only what the second run
        // asks for.
        var loads = _provider.Loads.Count;
        GameModeFactory.Preload();

        // Solo is in the package but has no mode component, so it is skipped, and both runs log
        // that.
        Assert.Equal(["Blasting", "PropPractice"], GameModeFactory.GetRegisteredModes().Order(StringComparer.Ordinal));
        Assert.Equal(2, _log.Count("[GameModeFactory] Preloaded 2 game modes from ServerPackage"));
        Assert.True(_log.HasLineEnding(LogLevel.Warning, "[GameModeFactory] Preload 时找不到模式 prefab: AimBots"));
        Assert.Equal(2, _log.Count("[GameModeFactory] Solo 没有 GameMode 组件，跳过"));
        // The 7 depends on the factory's catalogue and on the three templates shipped above, so it
        // changes when either does.
        Assert.Equal(loads + 7, _provider.Loads.Count); // only the templates still missing are asked for again
    }

    [Fact]
    public void Registering_nothing_is_an_error_and_the_registry_is_the_world_s()
    {
        GameModeFactory.Register("Blasting", null);
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[GameModeFactory] Cannot register null prefab for 'Blasting'"));
        GameModeFactory.Register("Blasting", new Prefab("mode", o => o.AddComponent<FactoryTestMode>()));
        Assert.True(_log.HasLineEnding(LogLevel.Info, "[GameModeFactory] Registered 'Blasting'"));
        // The scope ends with this statement, so the Clear below acts on the registry of the
        // test's own world again.
        using (new EngineWorld("other").MakeCurrent()) Assert.Empty(GameModeFactory.Registry);
        GameModeFactory.Clear();
        Assert.Empty(GameModeFactory.Registry);
    }
}
