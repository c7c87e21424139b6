/*
 * Checks the prompt and loading panels as PanelManager shows them, with arguments passed as a
 * loose list. The number of arguments selects a prompt's form, and their types are cast when it is
 * shown. Clicks go through the real event system by way of Click, and the last test brings a
 * prompt in from a development backend.
 */
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.TestSupport;
using UI;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Framework.UI;

public class GenericPanelTests
{
    /// <summary>
    /// Includes inactive objects because a hidden cancel button's label is checked too.
    /// </summary>
    private static string Label(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    public static TheoryData<object?[], bool, string, string> PromptForms => new()
    {
        // arguments -> cancel shown, confirm label, cancel label
        { ["one"], false, "确定", "取消" },
        { ["two", () => { }], false, "确定", "取消" },
        { ["three", "好的", () => { }], false, "好的", "取消" },
        // The four-argument form reads three: the last one is not used.
        { ["four", () => { }, () => { }, null], true, "确定", "取消" },
        { ["five", "重置自定义", "算了", () => { }, () => { }], true, "重置自定义", "算了" },
        // Any other count leaves the box as its template shows it.
        { [], true, "确定", "取消" },
    };

    [Theory]
    [MemberData(nameof(PromptForms))]
    public void The_number_of_arguments_picks_the_prompt_s_form(object?[] args, bool cancelShown, string confirmLabel, string cancelLabel)
    {
        using var w = new PanelWorld();
        // The array is passed as the argument list itself, so its length is the count the panel
        // sees, and an empty array means no arguments.
        var prompt = (PromptPanel)w.Panels.ShowPanel("Prompt", args)!;
        Assert.Equal(args.Length == 0 ? "" : (string)args[0]!, prompt.messageText!.Value);
        Assert.Equal(cancelShown, prompt.cancelButton!.GameObject.ActiveSelf);
        Assert.Equal((confirmLabel, cancelLabel), (Label(prompt.confirmButton!), Label(prompt.cancelButton)));
    }

    [Fact]
    public void A_prompt_argument_of_the_wrong_type_fails_the_show()
    {
        using var w = new PanelWorld();
        // With two arguments the second is taken as the confirm callback, so 42 fails the cast and
        // the exception reaches the caller of ShowPanel.
        Assert.Throws<InvalidCastException>(() => w.Panels.ShowPanel("Prompt", "m", 42));
    }

    [Fact]
    public void Clicking_the_top_prompt_s_buttons_runs_its_callback_and_hides_only_it()
    {
        using var w = new PanelWorld();
        var ui = UiSystem.Of(w.World);
        // A fixed screen size and no real input devices keep the button positions and the pointer
        // under the test's control.
        ui.ScreenSize = new System.Numerics.Vector2(1920f, 1080f);
        ui.ReadsInputDevices = false;
        var calls = new List<string>();
        var lower = (PromptPanel)w.Panels.ShowPanel("Prompt", "lower", () => calls.Add("lower"))!;
        // Four arguments, so the prompt has both buttons: the first callback confirms, the second
        // cancels and the final null is ignored.
        var upper = (PromptPanel)w.Panels.ShowPanel("Prompt", "upper", () => calls.Add("confirm"), () => calls.Add("cancel"), null)!;
        Assert.Same(upper, w.Panels.Core.CurrentFocusedPanel);

        Click(w, upper.cancelButton!);

        Assert.Equal(["cancel"], calls);
        Assert.False(EngineObject.Alive(upper));
        Assert.True(lower.GameObject.ActiveSelf);
        // Closing the upper prompt returns focus to the one beneath, which is still open and can
        // be clicked next.
        Assert.Same(lower, w.Panels.Core.CurrentFocusedPanel);

        Click(w, lower.confirmButton!);
        Assert.Equal(["cancel", "lower"], calls);
        Assert.Equal(0, w.Panels.Core.ActivePanelCount);
    }

    /// <summary>A press and release of the mouse over the middle of the button, through the event system.</summary>
    private static void Click(PanelWorld w, Button button)
    {
        var events = UiSystem.Of(w.World).Events;
        // Runs a frame before measuring, so the button's rectangle is up to date for a panel that
        // was only just shown.
        w.Step();
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Hover, press and release are given a frame apiece. Without the steps between them the
        // event system could miss a change and raise no click.
        events.UpdatePointer(EventSystem.MousePointerId, centre, false);
        w.Step();
        events.UpdatePointer(EventSystem.MousePointerId, centre, true);
        w.Step();
        events.UpdatePointer(EventSystem.MousePointerId, centre, false);
        w.Step();
    }

    [Theory]
    [InlineData(true, 0.6f)]
    [InlineData(false, 1f)]
    [InlineData(null, 1f)]
    public void Loading_with_a_weak_background_dims_it_and_keeps_its_colour(bool? weak, float alpha)
    {
        using var w = new PanelWorld();
        // A null case leaves the second argument out altogether, which must look the same as
        // passing false.
        var loading = (LoadingPanel)w.Panels.ShowPanel("Loading", weak is { } b ? ["请稍候", b] : ["请稍候"])!;
        Assert.Equal("请稍候", loading.loadingMessageText!.Value);
        Assert.Equal(alpha, loading.background!.Color.A);
        // Only alpha drops to 0.6. The red channel keeps its 0.06, so dimming does not replace the
        // colour.
        Assert.Equal(0.06f, loading.background.Color.R);
        loading.SetMessage("50%");
        Assert.Equal("50%", loading.loadingMessageText.Value);
    }

    [Fact]
    public void Loading_without_arguments_logs_and_keeps_its_template_text()
    {
        using var w = new PanelWorld();
        var loading = (LoadingPanel)w.Panels.ShowPanel("Loading")!;
        // Missing arguments are logged and not thrown, and the panel still opens, so it has to be
        // hidden like any other.
        Assert.True(w.Log.HasLineEnding(LogLevel.Error, "LoadingPanel.OnShow requires at least a message string argument."));
        Assert.Equal("", loading.loadingMessageText!.Value);
        w.Panels.HideLayer(PanelManager.LoadingLayer);
        Assert.Equal(0, w.Panels.Core.ActivePanelCount);
    }

    [Fact]
    public void A_prompt_pushed_by_the_backend_shows_as_a_message_box()
    {
        using var w = new PanelWorld();
        using var server = new DevBackendScope();
        DevBackendLink.Connect(w.Loop, server.Server);
        new GameObject("Listener", w.World).AddComponent<BackendPromptListener>();
        // Steps a frame of zero length so that the listener is running before the message is
        // pushed.
        w.Step(0f);

        DevBackendLink.Push(server.Server, BackendPromptListener.PromptPush, "服务器维护中");
        // The push arrives through the connection, so the loop is pumped until a panel is open
        // before its text is read.
        DevBackendLink.PumpUntil(w.Loop, () => w.Panels.Core.ActivePanelCount == 1, "the pushed prompt");

        Assert.Equal("服务器维护中", ((PromptPanel)w.Panels.Core.CurrentFocusedPanel!).messageText!.Value);
    }
}
