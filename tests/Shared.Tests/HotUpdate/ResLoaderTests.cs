/*
 * Checks how the static ResLoader chooses a provider: the longest matching prefix for a location,
 * the owning provider for an asset, and the default provider when neither is found. The installed
 * providers belong to the current EngineWorld. xUnit builds a new instance for each test case, so
 * the field initializer puts every case in a fresh world and Dispose leaves it again. FakeProvider
 * answers a load with its own name and the location, so the returned string tells which provider
 * served the call.
 */
using Code.HotUpdate;
using QEX.Engine;
using Xunit;

namespace QEX.Shared.Tests.HotUpdate;

/// <summary>Every case installs providers in a world of its own, the world the test body stands in.</summary>
public sealed class ResLoaderTests : IDisposable
{
    /// <summary>
    /// Expected wherever a call finds neither a matching route nor a default provider.
    /// </summary>
    private const string NotInitialized = "ResLoader 尚未初始化，请先等待启动流程完成资源包初始化";

    /// <summary>
    /// The scope has to be held for the whole test, because ResLoader looks up its providers
    /// through the world that is current at the time of the call.
    /// </summary>
    private readonly CurrentWorldScope _world = new EngineWorld("resources").MakeCurrent();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EachWorldLoadsFromItsOwnProviders()
    {
        var other = new EngineWorld("other");
        ResLoader.Initialize(new FakeProvider("mine"));
        using (other.MakeCurrent())
        {
            // The provider installed a moment ago is not seen here, since it belongs to the outer
            // world. Leaving this block makes that world current again, which the load after it
            // relies on.
            Assert.False(ResLoader.IsReady);
            ResLoader.Initialize(new FakeProvider("theirs"));
            Assert.Equal("theirs:X", ResLoader.LoadSync<string>("X"));
        }
        Assert.Equal("mine:X", ResLoader.LoadSync<string>("X"));
        // ResourceProviders.Of reaches another world's providers without making that world
        // current.
        Assert.Equal("theirs:X", ResourceProviders.Of(other).Resolve("X").LoadSync<string>("X"));
    }

    private sealed class FakeProvider(string name, params string[] tagged) : IResProvider, ITaggedResProvider, ILocationChecker, IAssetOwnership
    {
        public readonly List<object?> Released = new();
        public readonly HashSet<object> Held = new();
        public string Name { get; } = name;
        /// <summary>
        /// The cast gives null unless T is string or a type that a string converts to, so tests
        /// load strings.
        /// </summary>
        public T? LoadSync<T>(string location) where T : class => (Name + ":" + location) as T;
        public Task<T?> LoadAsync<T>(string location) where T : class => Task.FromResult(LoadSync<T>(location));
        public Task<GameObject?> InstantiateAsync(string location, Transform? parent) => Task.FromResult<GameObject?>(null);
        public void Release(object? asset) => Released.Add(asset);
        /// <summary>
        /// The tag is ignored; the list given to the constructor comes back for any tag.
        /// </summary>
        public IReadOnlyList<string> GetLocationsByTag(string? tag) => tagged;
        public bool LocationExists(string? location) => location?.EndsWith(".prefab", StringComparison.Ordinal) == true;
        /// <summary>
        /// Owns nothing until a test adds the asset to Held, so releases go to the default provider
        /// unless a test arranges otherwise.
        /// </summary>
        public bool Owns(object? asset) => asset != null && Held.Contains(asset);
    }

    /// <summary>
    /// Mirage matches both Assets/ and Assets/Gameplay/, and the longer prefix must win in either
    /// order of registration. Prefixes are case sensitive, so assets/Gameplay/lower.prefab matches
    /// neither and goes to the default.
    /// </summary>
    [Theory]
    [InlineData(false, "Assets/Gameplay/Maps/Mirage.prefab", "gameplay")]
    [InlineData(true, "Assets/Gameplay/Maps/Mirage.prefab", "gameplay")]
    [InlineData(false, "Assets/Bundles/Config/X.asset", "assets")]
    [InlineData(true, "Assets/Bundles/Config/X.asset", "assets")]
    [InlineData(false, "Other/Thing.prefab", "default")]
    [InlineData(true, "assets/Gameplay/lower.prefab", "default")]
    public void LongestPrefixWinsWhateverTheOrder(bool gameplayFirst, string location, string expected)
    {
        ResLoader.Initialize(new FakeProvider("default"));
        var assets = new FakeProvider("assets");
        var gameplay = new FakeProvider("gameplay");
        if (gameplayFirst)
        {
            ResLoader.Register("Assets/Gameplay/", gameplay);
            ResLoader.Register("Assets/", assets);
        }
        else
        {
            ResLoader.Register("Assets/", assets);
            ResLoader.Register("Assets/Gameplay/", gameplay);
        }
        Assert.Equal(expected + ":" + location, ResLoader.LoadSync<string>(location));
    }

    [Fact]
    public void FirstOfEqualPrefixesServes()
    {
        // Registering a prefix again adds a second route and does not replace the first, which
        // goes on serving.
        ResLoader.Register("Assets/", new FakeProvider("first"));
        ResLoader.Register("Assets/", new FakeProvider("second"));
        Assert.Equal("first:Assets/x", ResLoader.LoadSync<string>("Assets/x"));
        Assert.Equal(2, ResLoader.Routes.Count);
    }

    [Fact]
    public void RoutesWithoutDefaultAreNotReady()
    {
        // The empty entry and the repeated a.asset must be gone from the tag result below, with
        // the remaining order kept.
        var routed = new FakeProvider("routed", "Assets/Gameplay/a.asset", "", "Assets/Gameplay/a.asset", "Assets/Gameplay/b.asset");
        ResLoader.Register("Assets/Gameplay/", routed);
        // IsReady depends on the default provider, so it stays false although routed locations
        // already load.
        Assert.False(ResLoader.IsReady);
        Assert.Equal("routed:Assets/Gameplay/x", ResLoader.LoadSync<string>("Assets/Gameplay/x"));
        Assert.Equal(NotInitialized, Assert.Throws<InvalidOperationException>(() => ResLoader.LoadSync<string>("Assets/Other/x")).Message);
        Assert.Equal(NotInitialized, Assert.Throws<InvalidOperationException>(() => ResLoader.Release("unknown")).Message);
        Assert.Equal(new[] { "Assets/Gameplay/a.asset", "Assets/Gameplay/b.asset" }, ResLoader.GetLocationsByTag("t"));
        Assert.True(ResLoader.Exists("Assets/Gameplay/m.prefab"));
        Assert.False(ResLoader.Exists("Assets/Gameplay/m.asset"));
    }

    [Fact]
    public void ExistsWithNothingInstalled()
    {
        Assert.False(ResLoader.Exists(""));
        Assert.False(ResLoader.Exists(null));
        // Empty and null are answered before a provider is looked up, but a single space is
        // treated as a location and fails for want of one.
        Assert.Equal(NotInitialized, Assert.Throws<InvalidOperationException>(() => ResLoader.Exists(" ")).Message);
        Assert.Empty(ResLoader.GetLocationsByTag("x"));
    }

    [Fact]
    public void ReleaseGoesToTheProviderThatHoldsTheAsset()
    {
        var fallback = new FakeProvider("default");
        var routed = new FakeProvider("routed");
        ResLoader.Initialize(fallback);
        ResLoader.Register("Assets/Gameplay/", routed);
        // A release carries no location, so the prefix is no help and ResLoader has to ask the
        // routed provider whether it owns the object. Nobody holds "other", so it falls to the
        // default.
        var fromRoute = new object();
        routed.Held.Add(fromRoute);
        ResLoader.Release(fromRoute);
        ResLoader.Release("other");
        Assert.Equal(new[] { fromRoute }, routed.Released);
        Assert.Equal(new object?[] { "other" }, fallback.Released);
    }

    [Fact]
    public void InstallationErrorsAndChangeEvent()
    {
        Assert.Equal("provider", Assert.Throws<ArgumentNullException>(() => ResLoader.Initialize(null!)).ParamName);
        Assert.Equal("locationPrefix", Assert.Throws<ArgumentNullException>(() => ResLoader.Register(null!, new FakeProvider("p"))).ParamName);
        var blank = Assert.Throws<ArgumentException>(() => ResLoader.Register("  ", new FakeProvider("p")));
        Assert.Equal("locationPrefix", blank.ParamName);
        Assert.StartsWith("location 前缀不能为空", blank.Message);
        Assert.Equal("provider", Assert.Throws<ArgumentNullException>(() => ResLoader.Register("A/", null!)).ParamName);

        var changes = 0;
        void OnChange() => changes++;
        ResLoader.ProvidersChanged += OnChange;
        try
        {
            ResLoader.Initialize(new FakeProvider("d"));
            ResLoader.Register("A/", new FakeProvider("a"));
            ResLoader.Reset();
        }
        finally
        {
            ResLoader.ProvidersChanged -= OnChange;
        }
        // One change each for Initialize, Register and Reset. The refused calls came before the
        // handler was attached and are not in the count.
        Assert.Equal(3, changes);
        Assert.False(ResLoader.IsReady);
        Assert.Empty(ResLoader.Routes);
    }
}
