/*
 * Checks when a Button reports clicks and which tint it gives its Image. The constructor builds a
 * button through UiFixture for each test and counts clicks in _clicks. Tests then simulate input
 * with Tap or Pointer and read the counter, the button's state or the image's StateTint.
 */
using System.Numerics;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The button is placed with a zero offset, and a tap at this screen position hits it.
    /// </summary>
    private static readonly Vector2 Centre = new(960f, 540f);
    private readonly UiFixture _ui = new();
    private readonly Image _image;
    private readonly Button _button;
    private int _clicks;

    public ButtonTests()
    {
        _image = _ui.Image("Button", Vector2.Zero, new(200f, 80f));
        _button = _image.GameObject.AddComponent<Button>();
        _button.OnClick.AddListener(() => _clicks++);
    }

    [Fact]
    public void ClicksOnlyWhenInteractable()
    {
        _ui.Tap(Centre);
        Assert.Equal(1, _clicks);

        _button.Interactable = false;
        _ui.Tap(Centre);
        Assert.Equal(1, _clicks);

        // Interactable is restored before the component is disabled, so the missing click can be
        // blamed on Enabled alone.
        _button.Interactable = true;
        _button.Enabled = false;
        _ui.Tap(Centre);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void ANonInteractableGroupAboveBlocksTheClickButNotTheRaycast()
    {
        var panel = _ui.Element("Panel", anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: Vector2.Zero);
        // The panel fills its parent, and with worldPositionStays off the button keeps its local
        // placement, so it still lies under Centre.
        _button.Transform.SetParent(panel.Transform, worldPositionStays: false);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;

        _ui.Tap(Centre);
        Assert.Equal(0, _clicks);
        Assert.Same(_image.GameObject, _ui.Ui.Events.Raycast(Centre));
        // The group sits on a parent and the button's state is checked after a frame has passed,
        // unlike a change to its own Interactable, which shows at once.
        _ui.Loop.Step(1f / 60f);
        Assert.Equal(SelectionState.Disabled, _button.CurrentState);
        Assert.Equal(ColorBlock.Default.Disabled, _image.StateTint);

        // Interactable stays false on the group, so a disabled group has to be ignored altogether.
        group.Enabled = false;
        _ui.Tap(Centre);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void TintFollowsHoverPressAndDisable()
    {
        var colors = ColorBlock.Default;
        _ui.Pointer(Centre, false);
        Assert.Equal(colors.Highlighted, _image.StateTint);
        _ui.Pointer(Centre, true);
        Assert.Equal(colors.Pressed, _image.StateTint);
        // The pointer leaves while still held down, which has to end the pressed look before the
        // release.
        _ui.Pointer(new(0f, 0f), true);
        Assert.Equal(colors.Normal, _image.StateTint);
        _ui.Pointer(new(0f, 0f), false);
        _button.Interactable = false;
        Assert.Equal(colors.Disabled, _image.StateTint);
        // The tint is kept apart from the image's own colour, which stays white through each
        // state.
        Assert.Equal(Color.White, _image.Color);
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthers()
    {
        // Removes the counting listener added by the constructor, so the single click must come
        // from the listener that runs after the throwing one.
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        _button.OnClick.AddListener(() => _clicks++);

        _ui.Tap(Centre);

        Assert.Equal(1, _clicks);
    }
}
