using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The loading screen, a new instance per show on the layer "Loading": (message) or (message, true) for a weak
/// background (its alpha <see cref="weakBackgroundAlpha"/>; any other second argument keeps it opaque). Closed with
/// <c>HideLayer("Loading")</c> or by hiding the instance the show returned.
/// </summary>
public sealed class LoadingPanel : BasePanel
{
    public Image? background;
    public float weakBackgroundAlpha = 0.6f;
    public Text? loadingMessageText;

    public override bool IsSingleton() => false;

    public override string Layer() => PanelManager.LoadingLayer;

    public override void OnShow(object?[] args)
    {
        if (args.Length == 0)
        {
            EngineLog.Error("LoadingPanel.OnShow requires at least a message string argument.");
            return;
        }
        SetMessage(args[0] as string ?? "");
        if (background != null) background.Color = background.Color.WithAlpha(args.Length > 1 && args[1] is true ? weakBackgroundAlpha : 1f);
    }

    /// <summary>Replaces the text of the shown panel (progress, say).</summary>
    public void SetMessage(string message)
    {
        if (loadingMessageText != null) loadingMessageText.Value = message;
    }
}
