/*
 * Pins the layer numbers and masks that the game's content relies on, with EnsureStarted run first
 * because it installs them.
 */
using Boot;
using GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class GameLayersTests
{
    [Fact]
    public void StartUpInstallsTheLayerNumbersTheGamesContentUses()
    {
        GameStartup.EnsureStarted();
        Assert.Equal(6, LayerMask.NameToLayer("Opaque"));
        Assert.Equal(8, LayerMask.NameToLayer(Code.Entity.GameObjectTags.Player));
        Assert.Equal(16, LayerMask.NameToLayer("LowerOpaque"));
        Assert.Equal(GameLayers.Smoke, LayerMask.NameToLayer(Code.Entity.GameObjectTags.Smoke));
        Assert.Equal(22, LayerMask.NameToLayer("Destructible"));
        // Each layer sets the bit of its number: 64 for 6, 65536 for 16 and 4194304 for 22,
        // together 4259904.
        Assert.Equal(4259904, LayerMask.GetMask("Opaque", "LowerOpaque", "Destructible"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
    }
}
