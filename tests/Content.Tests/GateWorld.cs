/*
 * Gives tests a stepped client world in which to follow the update gate through what a player
 * would see. StepUntil advances frames and records loading texts, while the prompt members read
 * and press the topmost visible prompt. The constructor changes the application's platform and
 * quit state and makes its world current, so dispose one instance before creating another.
 */
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Panel;

namespace QEX.Content.Tests;

/// <summary>A client world with its panel manager and update gate, stepped by hand; the platform is a phone's while it lives.</summary>
internal sealed class GateWorld : IDisposable
{
    private readonly CurrentWorldScope _scope;
    /// <summary>
    /// Saved by the initialiser, before the constructor switches to Android.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;

    public GateWorld()
    {
        Application.Platform = RuntimePlatform.Android;
        Application.ResetQuit();
        Loop = new EngineLoop(new EngineWorld("gate-test"));
        // Made current before the panels and the gate are created, so code that looks up the
        // current world finds this one.
        _scope = Loop.World.MakeCurrent();
        Panels = new GameObject("PanelManager", Loop.World).AddComponent<PanelManager>();
        Gate = HotUpdateGate.Of(Loop.World);
        Loop.Step(0.016f);
    }

    public EngineLoop Loop { get; }
    public PanelManager Panels { get; }
    public HotUpdateGate Gate { get; }

    /// <summary>Every loading text shown, in order, without repeats in a row.</summary>
    public List<string> LoadingTexts { get; } = new();

    public string? PromptText => TopPrompt?.messageText?.Value;

    public string? PromptConfirmLabel => Label(TopPrompt?.confirmButton);

    /// <summary>
    /// Null when the button is missing or inactive, so a test can recognise a prompt that offers
    /// only confirmation.
    /// </summary>
    public string? PromptCancelLabel => TopPrompt?.cancelButton is { GameObject.ActiveSelf: true } cancel ? Label(cancel) : null;

    /// <summary>
    /// The last active child with a PromptPanel counts as the top one.
    /// </summary>
    private PromptPanel? TopPrompt => Layer(PanelManager.PromptLayer).Select(o => o.GetComponent<PromptPanel>()).LastOrDefault(p => p != null);

    public void Confirm() => TopPrompt!.Confirm();

    public void Cancel() => TopPrompt!.Cancel();

    /// <summary>Steps 16 ms frames until the condition holds, giving the download threads time between frames.</summary>
    public void StepUntil(Func<bool> condition, string what, double limitSeconds = 60)
    {
        // The limit is real time, while each step advances the world by 16 ms, so simulated time
        // does not follow the clock. A condition that already holds returns without a step.
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Waited in vain for " + what + "; loading texts: " + string.Join(" | ", LoadingTexts) + "; prompt: " + PromptText);
            Loop.Step(0.016f);
            // Sampled once per frame after the step. The frames A, A, B, A are recorded as A, B,
            // A.
            var loading = Layer(PanelManager.LoadingLayer).Select(o => o.GetComponent<LoadingPanel>()?.loadingMessageText?.Value).LastOrDefault(t => t != null);
            if (loading != null && (LoadingTexts.Count == 0 || LoadingTexts[^1] != loading)) LoadingTexts.Add(loading);
            Thread.Sleep(1);
        }
    }

    public void StepUntilPrompt(string text) => StepUntil(() => PromptText == text, "the prompt \"" + text + "\"");

    public void Dispose()
    {
        _scope.Dispose();
        Application.Platform = _platform;
        Application.ResetQuit();
    }

    private IEnumerable<GameObject> Layer(string name) =>
        Panels.panelParent!.Find(name)!.Children.Select(t => t.GameObject).Where(o => o.ActiveInHierarchy);

    private static string? Label(Button? button) => button?.GameObject.GetComponentInChildren<Text>()?.Value;
}
