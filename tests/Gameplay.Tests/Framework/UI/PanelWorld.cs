using Code.HotUpdate;
using Framework.UI;
using QEX.Engine;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Framework.UI;

/// <summary>
/// A world of its own, current while it lives, with a panel manager (its own layers), the stored preferences
/// in memory, and the client package's panels given by <see cref="Templates"/>; the log is captured.
/// </summary>
internal sealed class PanelWorld : IDisposable
{
    private readonly CurrentWorldScope _current;

    public PanelWorld()
    {
        World = new EngineWorld("panels");
        Loop = new EngineLoop(World);
        World.SetService(PreferenceStore.InMemory());
        _current = World.MakeCurrent();
        Log = new LogCapture();
        ResourceProviders.Of(World).Register("Assets/Bundles/", Templates);
        Panels = new GameObject("PanelManager", World).AddComponent<PanelManager>();
    }

    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public LogCapture Log { get; }
    public MemoryTemplates Templates { get; } = new();
    public PanelManager Panels { get; }
    public List<string> Events { get; } = new();

    /// <summary>A client-package panel (its name must be a migrated one) that writes what happens to it into <see cref="Events"/>.</summary>
    public void AddPanel(string name, bool singleton = true, string layer = PanelManager.NormalLayer, bool hideInShow = false) =>
        Templates.Add(ResourceLocationMapper.Panel(name), new Prefab(name, o =>
        {
            var panel = o.AddComponent<RecordingPanel>();
            (panel.Singleton, panel.PanelLayer, panel.HideInShow, panel.Events) = (singleton, layer, hideInShow, Events);
        }));

    public void Step(float seconds = 1f / 60f) => Loop.Step(seconds);

    public void Dispose()
    {
        Log.Dispose();
        _current.Dispose();
    }

    internal sealed class RecordingPanel : BasePanel
    {
        public bool Singleton { get; set; } = true;
        public string PanelLayer { get; set; } = PanelManager.NormalLayer;
        public bool HideInShow { get; set; }
        public List<string> Events { get; set; } = new();
        public string Tag => Name.Replace("(Clone)", "", StringComparison.Ordinal);

        public override bool IsSingleton() => Singleton;
        public override string Layer() => PanelLayer;

        public override void OnShow(object?[] args)
        {
            Events.Add(Tag + ":show " + string.Join(',', args));
            if (HideInShow) GameObject.SetActive(false);
        }

        public override void OnHide() => Events.Add(Tag + ":hide");
        public override void Focus(bool isFocus) => Events.Add(Tag + ":focus " + isFocus.ToString().ToLowerInvariant());
    }
}
