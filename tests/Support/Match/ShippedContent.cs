using System.Text.Json;
using Code.HotUpdate;
using CommonUtil.Settings;
using QEX.Engine;

namespace QEX.TestSupport;

/// <summary>
/// The game's content as it ships, read from the repository's content folder: the character template, the
/// catalogue maps, and a provider over both packages that a rig installs in its peers' worlds (so a
/// template's references to other templates, and the item catalog, resolve as in the game). Templates and
/// media are decoded once for the process; every world gets the same instance, as from one opened package.
/// Records (".asset": mode configurations, item types) are decoded once per world: tests change a mode's
/// configuration, and tests run side by side must never see each other's changes.
/// </summary>
public static class ShippedContent
{
    public const string CharacterLocation = "Assets/Gameplay/Prefabs/Player.prefab";

    private static readonly Lazy<SourceProvider> Source = new(() => new SourceProvider(RepoFiles.Path("content")));
    private static readonly Lazy<SettingsConfig> SettingsDefinitions = new(() => (SettingsConfig)AssetDecoders.Decode(
        typeof(SettingsConfig), SettingsStore.ConfigResourcePath + ".asset", File.ReadAllBytes(RepoFiles.Path("content/Resources/" + SettingsStore.ConfigResourcePath + ".asset"))));

    /// <summary>The player character every mode spawns.</summary>
    public static Prefab Character => Template(CharacterLocation);

    /// <summary>A catalogue map's template, as the server package holds it.</summary>
    public static Prefab Map(string name) => Template("Assets/Gameplay/Maps/" + name + ".prefab");

    public static Prefab Template(string location) =>
        Source.Value.LoadSync<Prefab>(location) ?? throw new FileNotFoundException("No shipped template at " + location);

    /// <summary>The settings' definitions, the built-in resource "SettingsConfig".</summary>
    public static SettingsConfig Settings => SettingsDefinitions.Value;

    /// <summary>Makes the shipped packages the world's resource providers and the shipped definitions its settings'.</summary>
    public static void InstallInto(EngineWorld world)
    {
        ResourceProviders.Of(world).Initialize(new SourceProvider(Source.Value));
        SettingsStore.Of(world).ConfigSource = () => Settings;
    }

    /// <summary>
    /// Both packages' source folders behind one provider: "Assets/Gameplay/" from the server package,
    /// everything else from the client package; tags as the package build gives them.
    /// </summary>
    private sealed class SourceProvider : IResProvider, ITaggedResProvider, ILocationChecker
    {
        private const string ServerPrefix = "Assets/Gameplay/";
        private const string RecordExtension = ".asset";
        private readonly string _root;
        private readonly SourceProvider? _shared;
        private readonly Dictionary<(Type, string), object?> _decoded = new();
        private readonly List<(string Prefix, string Tag)> _tags;

        /// <summary>A world's provider: its own records, everything else from the process's provider.</summary>
        public SourceProvider(SourceProvider shared)
        {
            _root = shared._root;
            _shared = shared;
            _tags = shared._tags;
        }

        public SourceProvider(string root)
        {
            _root = root;
            _tags = new();
            foreach (var package in new[] { "ServerPackage", "ClientPackage" })
            {
                var tags = System.IO.Path.Combine(root, package, "tags.json");
                if (!File.Exists(tags)) continue;
                foreach (var (prefix, names) in JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllText(tags))!)
                    foreach (var name in names) _tags.Add((prefix, name));
            }
        }

        public T? LoadSync<T>(string location) where T : class
        {
            if (_shared != null && !location.EndsWith(RecordExtension, StringComparison.Ordinal)) return _shared.LoadSync<T>(location);
            lock (_decoded)
            {
                if (_decoded.TryGetValue((typeof(T), location), out var cached)) return (T?)cached;
                var path = FileOf(location);
                var asset = File.Exists(path) ? (T)AssetDecoders.Decode(typeof(T), location, File.ReadAllBytes(path)) : null;
                _decoded[(typeof(T), location)] = asset;
                return asset;
            }
        }

        public Task<T?> LoadAsync<T>(string location) where T : class => Task.FromResult(LoadSync<T>(location));

        public Task<GameObject?> InstantiateAsync(string location, Transform? parent) =>
            Task.FromResult(LoadSync<Prefab>(location)?.Instantiate(parent));

        public void Release(object? asset)
        {
        }

        public IReadOnlyList<string> GetLocationsByTag(string? tag) =>
            _tags.Where(t => t.Tag == tag)
                .SelectMany(t => Directory.Exists(FileOf(t.Prefix))
                    ? Directory.GetFiles(FileOf(t.Prefix)).Order(StringComparer.Ordinal).Select(f => t.Prefix + System.IO.Path.GetFileName(f))
                    : [])
                .ToList();

        public bool LocationExists(string? location) => !string.IsNullOrEmpty(location) && File.Exists(FileOf(location));

        private string FileOf(string location) =>
            System.IO.Path.Combine(_root, location.StartsWith(ServerPrefix, StringComparison.Ordinal) ? "ServerPackage" : "ClientPackage", location);
    }
}
