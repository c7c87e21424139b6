namespace QEX.Engine;

/// <summary>
/// Scenes of one world. A scene is a registered builder that creates its objects; loading a scene
/// destroys every object of the current scene except the persistent ones.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineWorld _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private int _nextHandle = 1;

    internal SceneManager(EngineWorld world)
    {
        _world = world;
        PersistentScene = new Scene("DontDestroyOnLoad", _nextHandle++);
        ActiveScene = new Scene("Untitled", _nextHandle++);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene's builder has run.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));

        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) _world.DestroyNow(root);
        old.IsLoaded = false;

        var scene = new Scene(name, _nextHandle++);
        ActiveScene = scene;
        using (_world.MakeCurrent()) builder(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
