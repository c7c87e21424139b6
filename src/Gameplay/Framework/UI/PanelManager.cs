using System.Numerics;
using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.HotUpdate;
using Code.Resource;
using Manager;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The one place that opens and closes panels. A panel is found by name: the migrated panels of the client
/// package ("Assets/Bundles/Panels/" + name + ".prefab"), any other among the built-in resources ("Panels/" +
/// name). Its instance lives under its layer, a child of <see cref="panelParent"/> found by name ("Normal",
/// "Loading", "Prompt", and "Guide" made by the guide manager); layers draw in child order. A focus stack
/// keeps exactly the top panel focused. Without a <see cref="panelParent"/> set in the scene, the manager's own
/// object is the root canvas and holds the three layers.
/// </summary>
public sealed class PanelManager : MonoSingleton<PanelManager>
{
    public const string NormalLayer = "Normal";
    public const string LoadingLayer = "Loading";
    public const string PromptLayer = "Prompt";

    /// <summary>The class name of the HUD, which survives <see cref="DestroyAllPanels"/>.</summary>
    public const string HudPanelClassName = "GamePlayPanel";

    public AudioSource? uiAudioSource;
    public Transform? panelParent;

    private readonly PanelManagerCore _core = new();
    private readonly Dictionary<string, Task<BasePanel?>> _panelTasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Prefab> _panelPrefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<Prefab, (bool IsSingleton, string Layer)?> _templateAnswers = new();
    private GameObject? _probeHolder;

    /// <summary>After a panel is shown and stacked.</summary>
    public event Action<BasePanel>? onPanelShown;

    /// <summary>After a panel is hidden, and for every panel that <see cref="DestroyAllPanels"/> removes.</summary>
    public event Action<BasePanel>? onPanelHidden;

    public bool IsDestroyingAllPanels { get; private set; }

    /// <summary>The focus stack, for reading.</summary>
    public PanelManagerCore Core => _core;

    public BasePanel? ShowPanel(string panelName, params object?[]? args)
    {
        if (GetPanelPrefab(panelName) is not { } template)
        {
            SDebug.LogError("Panel " + panelName + " not found");
            return null;
        }
        return ShowPanelInternal(template, panelName, args ?? []);
    }

    /// <summary>
    /// Shows a panel once its template has loaded; a second call for a name whose show is still running gets the
    /// same task (and its arguments are not used). The task's result is null when there is no template.
    /// </summary>
    public Task<BasePanel?> ShowPanelAsync(string panelName, params object?[]? args)
    {
        if (_panelTasks.TryGetValue(panelName, out var running)) return running;
        var completion = new TaskCompletionSource<BasePanel?>();
        _panelTasks[panelName] = completion.Task;
        Task<Prefab?> loading;
        try
        {
            loading = GetPanelPrefabAsync(panelName);
        }
        catch (Exception e)
        {
            loading = Task.FromException<Prefab?>(e);
        }
        if (loading.IsCompleted) FinishShowAsync(panelName, args ?? [], loading, completion);
        else
        {
            var dispatcher = MainThreadDispatcher.Of(World);
            loading.ContinueWith(t => dispatcher.Post(() => FinishShowAsync(panelName, args ?? [], t, completion)), TaskScheduler.Default);
        }
        return completion.Task;
    }

    public void HidePanel(BasePanel basePanel)
    {
        if (!Alive(basePanel) || !_core.IsPanelActive(basePanel))
        {
            SDebug.LogWarning("Panel " + basePanel?.Name + " is not active");
            return;
        }
        SDebug.LogInfo("Hide panel " + basePanel.Name);
        basePanel.OnHide();
        if (basePanel.IsSingleton()) basePanel.GameObject.SetActive(false);
        else
        {
            Resources.Release(basePanel.GameObject);
            Destroy(basePanel.GameObject);
        }
        _core.RemovePanel(basePanel);
        onPanelHidden?.Invoke(basePanel);
    }

    public void HidePanel(GameObject panel)
    {
        if (panel.GetComponent<BasePanel>() is { } basePanel) HidePanel(basePanel);
        else SDebug.LogError("Panel " + panel.Name + " does not have BasePanel component");
    }

    /// <summary>Hides the shown singleton of that name.</summary>
    public void HidePanel(string panelName)
    {
        if (GetPanelPrefab(panelName) is not { } template || Answers(template, panelName) is not { } answers)
        {
            SDebug.LogError("Panel " + panelName + " not found");
            return;
        }
        if (!answers.IsSingleton)
        {
            SDebug.LogError("Only singleton panel can hide with name!");
            return;
        }
        if (FindLayer(answers.Layer) is not { } layer)
        {
            SDebug.LogError("Layer " + answers.Layer + " not found");
            return;
        }
        if (layer.Find(panelName) is not { } shown)
        {
            SDebug.LogWarning("Panel " + panelName + " not found");
            return;
        }
        HidePanel(shown.GameObject);
    }

    /// <summary>Hides every active panel of the layer, collected before any is hidden.</summary>
    public void HideLayer(string layer)
    {
        if (FindLayer(layer) is not { } found)
        {
            SDebug.LogWarning("Layer " + layer + " not found");
            return;
        }
        var active = new List<GameObject>();
        for (var i = 0; i < found.ChildCount; i++)
            if (found.GetChild(i).GameObject.ActiveSelf) active.Add(found.GetChild(i).GameObject);
        foreach (var panel in active) HidePanel(panel);
    }

    /// <summary>The layer the panel's template names, or null (logged) when there is no such panel.</summary>
    public string? GetLayer(string panelName)
    {
        if (GetPanelPrefab(panelName) is { } template && Answers(template, panelName) is { } answers) return answers.Layer;
        SDebug.LogError("Panel " + panelName + " not found");
        return null;
    }

    /// <summary>The singleton panel named after the type, without a trailing "Panel" (<c>GetPanel&lt;GamePlayPanel&gt;()</c> is "GamePlay").</summary>
    public T? GetPanel<T>() where T : class => GetPanel<T>(typeof(T).Name);

    /// <summary>
    /// The singleton panel's component <typeparamref name="T"/>; a panel not made yet is made inactive and not
    /// shown. Null (logged) when there is no such singleton or layer; a panel without the component fails.
    /// </summary>
    public T? GetPanel<T>(string panelName) where T : class
    {
        if (panelName.EndsWith("Panel", StringComparison.Ordinal)) panelName = panelName[..^5];
        if (GetPanelPrefab(panelName) is not { } template || Answers(template, panelName) is not { } answers)
        {
            SDebug.LogError("Panel " + panelName + " not found");
            return null;
        }
        if (!answers.IsSingleton)
        {
            SDebug.LogError("Only singleton panel can get with name!");
            return null;
        }
        if (FindLayer(answers.Layer) is not { } layer)
        {
            SDebug.LogError("Layer " + answers.Layer + " not found");
            return null;
        }
        GameObject panel;
        if (layer.Find(panelName) is { } existing) panel = existing.GameObject;
        else
        {
            // Made where nothing wakes, then moved under its layer inactive: it wakes only when first shown.
            panel = template.Instantiate(Vector3.Zero, System.Numerics.Quaternion.Identity, ProbeHolder.Transform, World);
            panel.Name = panelName;
            panel.SetActive(false);
            panel.Transform.SetParent(layer, worldPositionStays: false);
            if (panel.GetComponent<RectTransform>() == null) Stretch(panel, layer);
        }
        return panel.GetComponent<T>() ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Panel {0} does not have component {1}", panelName, typeof(T).Name));
    }

    /// <summary>The panel seen as a view interface, or null when it does not exist or does not implement it.</summary>
    public T? GetPanelAs<T>(string panelName) where T : class => GetPanel<BasePanel>(panelName) as T;

    /// <summary>
    /// Removes every panel but the HUD, hidden ones included (each hook guarded on its own, so one failing panel
    /// stops nothing), clears the focus stack and the template cache.
    /// </summary>
    public void DestroyAllPanels()
    {
        IsDestroyingAllPanels = true;
        try
        {
            var panels = new List<BasePanel>();
            var parent = PanelParent;
            for (var l = 0; l < parent.ChildCount; l++)
            {
                var layer = parent.GetChild(l);
                for (var p = 0; p < layer.ChildCount; p++)
                    if (layer.GetChild(p).GameObject.GetComponent<BasePanel>() is { } panel && panel.GetType().Name != HudPanelClassName) panels.Add(panel);
            }
            foreach (var panel in panels)
            {
                if (!Alive(panel)) continue;
                var name = panel.Name;
                Guarded(() => panel.OnHide(), "[PanelManager] Error in OnHide of " + name + ": ");
                Guarded(() => onPanelHidden?.Invoke(panel), "[PanelManager] Error in onPanelHidden of " + name + ": ");
                Guarded(() =>
                {
                    Resources.Release(panel.GameObject);
                    DestroyImmediate(panel.GameObject);
                }, "[PanelManager] Error destroying " + name + ": ");
            }
            _core.Clear();
            foreach (var template in _panelPrefabs.Values) Resources.Release(template);
            _panelPrefabs.Clear();
            _templateAnswers.Clear();
        }
        finally
        {
            IsDestroyingAllPanels = false;
        }
    }

    /// <summary>The panel's template: cached, else loaded by the migrated-panel rule; null when there is none.</summary>
    public Prefab? GetPanelPrefab(string panelName)
    {
        if (_panelPrefabs.TryGetValue(panelName, out var cached)) return cached;
        Prefab? template;
        try
        {
            template = ResourceLocationMapper.IsPanelMigrated(panelName)
                ? Resources.Resolve(ResourceLocationMapper.Panel(panelName)).LoadSync<Prefab>(ResourceLocationMapper.Panel(panelName))
                : BuiltInResources.Load<Prefab>("Panels/" + panelName);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException)
        {
            // A package without the template (or not installed yet) answers by throwing; the panel is then missing, not fatal.
            SDebug.LogError("[PanelManager] 面板 " + panelName + " 模板无法读取: " + e.Message);
            return null;
        }
        return Cache(panelName, template);
    }

    /// <summary>The same lookup, awaiting the client package for a migrated panel.</summary>
    public async Task<Prefab?> GetPanelPrefabAsync(string panelName)
    {
        if (_panelPrefabs.TryGetValue(panelName, out var cached)) return cached;
        if (!ResourceLocationMapper.IsPanelMigrated(panelName)) return GetPanelPrefab(panelName);
        var location = ResourceLocationMapper.Panel(panelName);
        return Cache(panelName, await Resources.Resolve(location).LoadAsync<Prefab>(location));
    }

    /// <summary>
    /// Keeps a usable template under its name. One whose component types are not loaded yet (a panel of the
    /// client assembly before that is in) is refused and not kept, so a later lookup tries again.
    /// </summary>
    private Prefab? Cache(string panelName, Prefab? template)
    {
        if (template == null) return null;
        if (ContentTemplate.SourceOf(template)?.FindUnknownComponentType() is { } unknown)
        {
            SDebug.LogError("[PanelManager] 面板 " + panelName + " 的组件 " + unknown + " 未加载");
            return null;
        }
        return _panelPrefabs[panelName] = template;
    }

    protected override void OnAwake()
    {
        uiAudioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (GetComponent<PanelGuideManager>() == null) GameObject.AddComponent<PanelGuideManager>();
        if (!Resources.IsReady) Resources.Initialize(new ResourcesResProvider());
        if (panelParent != null) return;
        if (GetComponent<Canvas>() == null) GameObject.AddComponent<Canvas>();
        panelParent = Transform;
        foreach (var layer in new[] { NormalLayer, LoadingLayer, PromptLayer })
            if (Transform.Find(layer) == null) Stretch(new GameObject(layer, World), Transform);
    }

    /// <summary>This world's resource providers, whatever world is current when the manager is called.</summary>
    private ResourceProviders Resources => ResourceProviders.Of(World);

    private Transform PanelParent => panelParent != null && Alive(panelParent) ? panelParent : Transform;

    private Transform? FindLayer(string layer) => PanelParent.Find(layer);

    private BasePanel? ShowPanelInternal(Prefab template, string panelName, object?[] args)
    {
        if (Answers(template, panelName) is not { } answers) return null;
        if (FindLayer(answers.Layer) is not { } layer)
        {
            SDebug.LogError("Layer " + answers.Layer + " not found");
            return null;
        }
        GameObject instance;
        if (answers.IsSingleton)
        {
            if (layer.Find(panelName) is { } existing) instance = existing.GameObject;
            else
            {
                instance = Place(template, layer);
                instance.Name = panelName;
            }
            instance.Transform.SetAsLastSibling();
            instance.SetActive(true);
        }
        else instance = Place(template, layer);

        SDebug.LogInfo("Show panel " + panelName);
        var panel = instance.GetComponent<BasePanel>()!;
        panel.OnShow(args);
        if (Alive(panel) && panel.GameObject.ActiveSelf)
        {
            _core.PushPanel(panel);
            onPanelShown?.Invoke(panel);
        }
        return panel;
    }

    private void FinishShowAsync(string panelName, object?[] args, Task<Prefab?> loading, TaskCompletionSource<BasePanel?> completion)
    {
        _panelTasks.Remove(panelName);
        try
        {
            var template = loading.GetAwaiter().GetResult();
            completion.SetResult(template == null ? null : ShowPanelInternal(template, panelName, args));
        }
        catch (Exception e)
        {
            SDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PanelManager] ShowPanelAsync {0} 失败: {1}", panelName, e));
            completion.SetException(e);
        }
    }

    /// <summary>A new instance of the template, last under the layer, covering it when its root has no rectangle of its own.</summary>
    private GameObject Place(Prefab template, Transform layer)
    {
        var instance = template.Instantiate(Vector3.Zero, System.Numerics.Quaternion.Identity, layer, World);
        if (instance.GetComponent<RectTransform>() == null) Stretch(instance, layer);
        return instance;
    }

    /// <summary>
    /// What the template's panel answers about itself (singleton, layer), read from a copy that never wakes;
    /// null, logged, when its root has no panel component.
    /// </summary>
    private (bool IsSingleton, string Layer)? Answers(Prefab template, string panelName)
    {
        if (_templateAnswers.TryGetValue(template, out var known))
        {
            if (known == null) SDebug.LogError("Panel " + panelName + " has no BasePanel");
            return known;
        }
        var probe = template.Instantiate(Vector3.Zero, System.Numerics.Quaternion.Identity, ProbeHolder.Transform, World);
        var panel = probe.GetComponent<BasePanel>();
        (bool, string)? answers = panel == null ? null : (panel.IsSingleton(), panel.Layer());
        DestroyImmediate(probe);
        _templateAnswers[template] = answers;
        if (answers == null) SDebug.LogError("Panel " + panelName + " has no BasePanel");
        return answers;
    }

    /// <summary>An inactive object of this world under which templates are built without waking.</summary>
    private GameObject ProbeHolder
    {
        get
        {
            if (_probeHolder != null && Alive(_probeHolder)) return _probeHolder;
            _probeHolder = new GameObject("[PanelTemplateProbe]", World);
            _probeHolder.SetActive(false);
            return _probeHolder;
        }
    }

    private static void Guarded(Action step, string failurePrefix)
    {
        try { step(); }
        catch (Exception e) { SDebug.LogError(failurePrefix + e.Message); }
    }

    private static void Stretch(GameObject obj, Transform parent)
    {
        obj.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(obj).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
    }
}
