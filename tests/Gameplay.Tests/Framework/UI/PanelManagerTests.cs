/*
 * Pins down how the panel manager loads, caches, stacks, focuses, hides and destroys panels. Tests
 * register recording panels in a PanelWorld, drive its manager and compare the ordered Events
 * list, in which each recording panel writes its show, hide and focus calls, with the stack count
 * and the captured log. Showing pushes an entry and moves the focus; hiding removes one and may
 * hand the focus to the panel below. Tests clear Events in midstream to look at a single call, so
 * the place of those clears is part of what they check.
 */
using Code.HotUpdate;
using Framework.UI;
using QEX.Engine;
using QEX.Gameplay.Tests.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Framework.UI;

public class PanelManagerTests
{
    /// <summary>
    /// The stack counts shows, not instances: the second show reuses the object but pushes another
    /// entry. The panel loses the focus and gains it again even though it is the same one.
    /// </summary>
    [Fact]
    public void A_singleton_shown_twice_stands_twice_on_the_stack_and_needs_two_hides()
    {
        using var w = new PanelWorld();
        w.AddPanel("Room");
        var shown = new List<string>();
        var hidden = new List<string>();
        w.Panels.onPanelShown += p => shown.Add(p.Name);
        w.Panels.onPanelHidden += p => hidden.Add(p.Name);

        var first = w.Panels.ShowPanel("Room", "a");
        var second = w.Panels.ShowPanel("Room", "b");

        Assert.Same(first, second);
        Assert.Equal("Room", first!.Name);
        Assert.Equal(2, w.Panels.Core.ActivePanelCount);
        Assert.Equal(["Room:show a", "Room:focus true", "Room:show b", "Room:focus false", "Room:focus true"], w.Events);

        w.Events.Clear();
        w.Panels.HidePanel("Room");
        // The first hide switches the object off although one entry is left on the stack. That
        // entry still counts as focused, but the panel gets no new "focus true".
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(["Room:hide", "Room:focus false"], w.Events);
        Assert.Same(first, w.Panels.Core.CurrentFocusedPanel);

        // Hiding by instance removes the remaining entry; both forms of HidePanel work on the same
        // stack.
        w.Panels.HidePanel(first);
        Assert.Equal(0, w.Panels.Core.ActivePanelCount);
        Assert.Equal(["Room", "Room"], shown);
        Assert.Equal(["Room", "Room"], hidden);
        // Shown again, the same instance comes back.
        Assert.Same(first, w.Panels.ShowPanel("Room"));
    }

    /// <summary>
    /// The stack is Room, Friend, MainMenu from bottom to top.
    /// </summary>
    [Fact]
    public void Hiding_a_covered_panel_keeps_the_top_focused_and_hiding_the_top_focuses_the_next()
    {
        using var w = new PanelWorld();
        w.AddPanel("Room");
        w.AddPanel("Friend");
        w.AddPanel("MainMenu");
        var a = w.Panels.ShowPanel("Room")!;
        w.Panels.ShowPanel("Friend");
        w.Panels.ShowPanel("MainMenu");

        w.Events.Clear();
        w.Panels.HidePanel(a);
        // Room receives "focus false" although it did not have the focus. MainMenu stays on top,
        // so no panel is told that it gained the focus.
        Assert.Equal(["Room:hide", "Room:focus false"], w.Events);

        w.Events.Clear();
        w.Panels.HidePanel("MainMenu");
        Assert.Equal(["MainMenu:hide", "MainMenu:focus false", "Friend:focus true"], w.Events);
    }

    /// <summary>
    /// The recording panel switches its own object off inside OnShow. The manager has to notice
    /// this after the call: it returns the instance but neither pushes it, focuses it nor raises
    /// onPanelShown.
    /// </summary>
    [Fact]
    public void A_panel_that_hides_itself_when_shown_is_returned_but_not_stacked_and_a_later_hide_warns()
    {
        using var w = new PanelWorld();
        w.AddPanel("About", hideInShow: true);
        var raised = 0;
        w.Panels.onPanelShown += _ => raised++;

        var panel = w.Panels.ShowPanel("About");

        Assert.NotNull(panel);
        Assert.Equal(0, w.Panels.Core.ActivePanelCount);
        Assert.Equal(0, raised);
        w.Panels.HidePanel(panel!);
        Assert.True(w.Log.HasLineEnding(LogLevel.Warning, "Panel About is not active"));
        // The warning replaces the hide: OnHide is not called for a panel that is not on the
        // stack.
        Assert.DoesNotContain("About:hide", w.Events);
    }

    [Fact]
    public void Names_layers_and_templates_that_do_not_fit_are_logged_and_nothing_is_shown()
    {
        using var w = new PanelWorld();
        w.AddPanel("Message", singleton: false);
        w.AddPanel("Email", layer: "Nope");
        w.Templates.Add("Assets/Bundles/Panels/Title.prefab", new Prefab("Title", o => o.AddComponent<QEX.Engine.UI.Image>()));

        // Prompt is shown without a template being registered in the test. It is not a singleton,
        // so the hide by name on the next line is refused and the prompt stays in its layer, as
        // the last assertion expects.
        Assert.NotNull(w.Panels.ShowPanel("Prompt", "built in"));
        w.Panels.HidePanel("Prompt");
        // Message was never shown; the refusal comes from its template not being a singleton, not
        // from a missing instance.
        w.Panels.HidePanel("Message");
        Assert.Null(w.Panels.ShowPanel("Nothing"));
        Assert.Null(w.Panels.ShowPanel("Email"));
        Assert.Null(w.Panels.ShowPanel("Title"));
        Assert.Null(w.Panels.GetPanel<BasePanel>("Message"));
        w.Panels.HidePanel(new GameObject("Loose"));

        // The errors are compared in call order. The selection drops the text up to the first ":
        // ", so only the message after the log prefix has to match.
        Assert.Equal([
            "Only singleton panel can hide with name!", "Only singleton panel can hide with name!", "Panel Nothing not found", "Layer Nope not found",
            "Panel Title has no BasePanel", "Only singleton panel can get with name!", "Panel Loose does not have BasePanel component",
        ], w.Log.Errors.Select(e => e[(e.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
        Assert.Empty(w.Panels.panelParent!.Find("Normal")!.Children);
        Assert.Single(w.Panels.panelParent!.Find("Prompt")!.Children);
    }

    /// <summary>
    /// A refused template must not be cached as an answer. The second registration uses the same
    /// location, and the show succeeds only if the manager asks the templates again.
    /// </summary>
    [Fact]
    public void A_template_of_components_not_loaded_yet_is_refused_and_looked_up_again_later()
    {
        using var w = new PanelWorld();
        var location = ResourceLocationMapper.Panel("Gift");
        w.Templates.Add(location, ContentTemplate.Parse("""{ "name": "Gift", "components": [{ "type": "GiftPanelOfALaterAssembly" }] }""", location).ToPrefab());

        Assert.Null(w.Panels.ShowPanel("Gift"));
        // The first message names the component type that is not loaded (未加载); the second is the
        // ordinary report that the panel was not found.
        Assert.Equal(["[PanelManager] 面板 Gift 的组件 GiftPanelOfALaterAssembly 未加载", "Panel Gift not found"],
            w.Log.Errors.Select(e => e[(e.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
        Assert.Empty(w.Panels.panelParent!.Find("Normal")!.Children);

        w.AddPanel("Gift");
        Assert.NotNull(w.Panels.ShowPanel("Gift"));
    }

    [Fact]
    public void A_package_that_throws_for_a_missing_template_leaves_the_panel_not_found()
    {
        using var w = new PanelWorld();
        // Registered for one exact location, beside the provider that PanelWorld registers for the
        // whole bundle folder. The exception text asserted below shows that this one answered.
        ResourceProviders.Of(w.World).Register(ResourceLocationMapper.Panel("Gift"), new MissingAssetProvider());

        // The provider's exception must not escape: both calls return null and the cause goes to
        // the log.
        Assert.Null(w.Panels.GetPanelPrefab("Gift"));
        Assert.Null(w.Panels.ShowPanel("Gift"));
        Assert.Contains(w.Log.Errors, e => e.EndsWith("Panel Gift not found", StringComparison.Ordinal));
        Assert.Contains(w.Log.Errors, e => e.Contains("[PanelManager] 面板 Gift 模板无法读取: 资源加载失败", StringComparison.Ordinal));
    }

    /// <summary>Answers like the client package does for a location it does not hold.</summary>
    private sealed class MissingAssetProvider : IResProvider
    {
        public T? LoadSync<T>(string location) where T : class => throw new InvalidOperationException("资源加载失败: " + location + ": not in the package");
        /// <summary>
        /// LoadSync runs before a task exists, so the exception leaves the call itself and is not
        /// carried by a faulted task.
        /// </summary>
        public Task<T?> LoadAsync<T>(string location) where T : class => Task.FromResult(LoadSync<T>(location));
        public Task<GameObject?> InstantiateAsync(string location, Transform? parent) => Task.FromResult<GameObject?>(null);
        public void Release(object? asset) { }
    }

    [Fact]
    public void A_panel_shown_on_start_may_first_clear_its_layer_and_a_panel_button_shows_its_panel()
    {
        using var w = new PanelWorld();
        w.AddPanel("Room");
        w.AddPanel("Friend");
        w.AddPanel("Gift");
        w.Panels.ShowPanel("Room");
        var starter = new GameObject("Start", w.World);
        // Kept inactive while the components are added and their fields set, so that
        // ShowPanelOnStart begins with its panel name and flag in place once the object is
        // activated and a frame runs.
        starter.SetActive(false);
        var onStart = starter.AddComponent<ShowPanelOnStart>();
        (onStart.panelName, onStart.hideOthersInLayer) = ("Friend", true);
        starter.AddComponent<QEX.Engine.UI.Button>();
        starter.AddComponent<ShowPanelButton>().panelName = "Gift";
        starter.SetActive(true);
        w.Step();
        w.Events.Clear();
        starter.GetComponent<QEX.Engine.UI.Button>()!.OnClick.Invoke();

        // The new panel is shown before the focus moves. Room is missing from the list because it
        // had left the stack when Friend cleared the layer; Friend is only covered and stays
        // active. "show " ends in a space because no arguments were passed.
        Assert.Equal(["Gift:show ", "Friend:focus false", "Gift:focus true"], w.Events);
        Assert.False(w.Panels.panelParent!.Find("Normal")!.Find("Room")!.GameObject.ActiveSelf);
        Assert.True(w.Panels.panelParent!.Find("Normal")!.Find("Friend")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Get_panel_makes_a_singleton_inactive_without_showing_it_and_a_later_show_finds_it()
    {
        using var w = new PanelWorld();
        w.AddPanel("MainMenu");

        // Called without a name, so the panel is found by its type; no template is registered for
        // it here.
        var hud = w.Panels.GetPanel<GamePlayPanel>();
        var menu = w.Panels.GetPanelAs<BasePanel>("MainMenu");

        Assert.Equal(("GamePlay", false), (hud!.Name, hud.GameObject.ActiveSelf));
        Assert.Empty(w.Events);
        Assert.Equal(0, w.Panels.Core.ActivePanelCount);
        // The two lookups differ on a type mismatch: GetPanelAs returns null, while GetPanel
        // throws. MainMenu is a recording panel, neither a shop view nor a PromptPanel.
        Assert.Null(w.Panels.GetPanelAs<IShopPanelView>("MainMenu"));
        Assert.Throws<InvalidOperationException>(() => w.Panels.GetPanel<PromptPanel>("MainMenu"));
        Assert.Same(menu, w.Panels.ShowPanel("MainMenu"));
        Assert.Equal(["MainMenu:show ", "MainMenu:focus true"], w.Events);
    }

    /// <summary>
    /// Loads are held back, so the second call arrives while the first is still pending. It joins
    /// that task and its argument "b" is dropped: only "show a" is recorded.
    /// </summary>
    [Fact]
    public async Task Two_asynchronous_shows_while_the_template_loads_share_one_task_and_one_show()
    {
        using var w = new PanelWorld();
        w.AddPanel("Room");
        w.AddPanel("Friend");
        w.Templates.HoldAsyncLoads = true;

        var first = w.Panels.ShowPanelAsync("Room", "a");
        var second = w.Panels.ShowPanelAsync("Room", "b");
        Assert.Same(first, second);
        Assert.Equal(1, w.Templates.AsyncLoads);

        w.Templates.ReleaseHeld();
        // The load finishes on another thread; the show waits for the next frame of the main thread.
        DevBackendLink.PumpUntil(w.Loop, () => first.IsCompleted, "the held template");
        Assert.True(first.IsCompletedSuccessfully);
        // The task is already complete here, so the await continues at once on the same thread.
        Assert.Equal("Room", (await first)!.Name);
        Assert.Equal(["Room:show a", "Room:focus true"], w.Events);

        // Cached now: the show is done before the call returns, and a new call makes a new task.
        var third = w.Panels.ShowPanelAsync("Room", "c");
        Assert.True(third.IsCompletedSuccessfully);
        Assert.NotSame(first, third);
        w.Templates.HoldAsyncLoads = false;
        // Gift has no template. The asynchronous show then gives null without logging an error,
        // whereas ShowPanel logs one.
        Assert.Null(await w.Panels.ShowPanelAsync("Gift"));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Destroying_all_panels_keeps_the_hud_off_the_stack_and_empties_the_cache_even_when_a_hook_fails()
    {
        using var w = new PanelWorld();
        w.AddPanel("Room");
        w.AddPanel("Friend");
        var hud = w.Panels.ShowPanel("GamePlay")!;
        var prompt = w.Panels.ShowPanel("Prompt", "?")!;
        var room = w.Panels.ShowPanel("Room")!;
        // Hidden but still cached, so Room checks that destruction reaches panels that are no
        // longer on the stack.
        w.Panels.HidePanel(room);
        var friend = w.Panels.ShowPanel("Friend")!;
        // This handler throws for Friend only. The failure must be logged without stopping the
        // destruction or leaving the flag set.
        w.Panels.onPanelHidden += p => { if (p == friend) throw new InvalidOperationException("boom"); };
        var destroyingSeen = false;
        // Records the flag during the hooks, since it is already false again when DestroyAllPanels
        // returns.
        w.Panels.onPanelHidden += _ => destroyingSeen = w.Panels.IsDestroyingAllPanels;

        w.Events.Clear();
        w.Panels.DestroyAllPanels();

        Assert.True(EngineObject.Alive(hud));
        // No frame runs after the call, so the panels must be dead as soon as it returns.
        Assert.False(EngineObject.Alive(prompt) || EngineObject.Alive(room) || EngineObject.Alive(friend));
        // Events was cleared after Room's own hide, so this entry comes from the destruction:
        // OnHide runs again for a panel that was already hidden.
        Assert.Contains("Room:hide", w.Events);
        Assert.Contains("Friend:hide", w.Events);
        Assert.Equal(0, w.Panels.Core.ActivePanelCount);
        Assert.True(destroyingSeen);
        Assert.False(w.Panels.IsDestroyingAllPanels);
        Assert.True(w.Log.HasLineEnding(LogLevel.Error, "[PanelManager] Error in onPanelHidden of Friend: boom"));
        // The cache is empty: the next lookup loads again.
        var loads = w.Templates.AsyncLoads;
        // Room had been loaded before, so a cached template would leave the load count unchanged.
        w.Panels.ShowPanelAsync("Room");
        Assert.Equal(loads + 1, w.Templates.AsyncLoads);
    }
}
