/*
 * Builds a complete client world wired to an in-process backend, for tests that need a real login
 * conversation. The constructor starts the server, then the world and its services, then the
 * connection and account session, and finally initialises the store SDK and waits for the outcome.
 * Afterwards tests act through Account, Panels or SubmitStoreForm, advance the client with Pump,
 * and read what the backend saw through Session and Received. The backend helpers block the
 * calling thread, while client state moves only when the loop is stepped.
 */
using Code.HotUpdate;
using Framework.UI;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Gameplay.Tests.Framework.UI;
using QEX.Gameplay.Tests.TestSupport;
using QEX.TestSupport;
using StoreSdk;
using UI;
using UI.Panel;

namespace QEX.Gameplay.Tests.Manager;

/// <summary>
/// A client world against the local backend and its store: panels (the built-in ones, and recording stand-ins
/// for the client package's), the desktop store SDK with its data in a folder of its own, the account session
/// and the backend's prompts. The log is captured.
/// </summary>
internal sealed class AccountWorld : IDisposable
{
    public const string ClientId = "qex-client";
    /// <summary>
    /// The server is configured with this value in any case; the constructor's parameter is only
    /// what the client presents. Passing something else therefore produces a refused
    /// initialisation.
    /// </summary>
    public const string ClientToken = "store-client-token-7e1";

    private readonly CurrentWorldScope _scope;
    /// <summary>
    /// A fresh, uniquely named folder per instance, so cached accounts cannot leak from one test
    /// into another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("qex-account").FullName;

    public AccountWorld(string clientToken = ClientToken)
    {
        Server = DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = DevBackendLink.Key, StoreClientId = ClientId, StoreClientToken = ClientToken }).GetAwaiter().GetResult();
        World = new EngineWorld("account");
        Loop = new EngineLoop(World);
        World.SetService(PreferenceStore.InMemory());
        _scope = World.MakeCurrent();
        // Capturing starts before the SDK and session exist, so that tests can search their
        // start-up messages too.
        Log = new LogCapture();
        ResourceProviders.Of(World).Register("Assets/Bundles/", Templates);
        // These two panels get templates that write to Events, which lets a test see the landing
        // without the real panels.
        foreach (var name in new[] { "MainMenu", "LANLobby" })
            Templates.Add(ResourceLocationMapper.Panel(name), new Prefab(name, o => o.AddComponent<PanelWorld.RecordingPanel>().Events = Events));
        Panels = new GameObject("PanelManager", World).AddComponent<PanelManager>();
        // The address is passed as a function and so is looked up when the SDK asks for it.
        Sdk = new DesktopTapTapSdk(World, _data, () => Server.HttpAddress);
        TapTapSdk.Use(World, Sdk);
        // An unsupported platform leaves the gate open, so logins run at once unless a test
        // switches it on.
        HotUpdateGate.Of(World).SupportedPlatform = () => false;
        Connection = DevBackendLink.Connect(Loop, Server);
        Account = new GameObject("UserInfoManager", World).AddComponent<UserInfoManager>();
        Account.deviceIdentifier = "device-0001";
        new GameObject("Prompts", World).AddComponent<BackendPromptListener>();
        var init = new GameObject("Boot", World).AddComponent<TapTapSdkInit>();
        (init.clientId, init.clientToken) = (ClientId, clientToken);
        init.Init();
        // Waits for the end of initialisation, not for success: a refused token also gets past
        // this line and is left for the test to inspect.
        Pump(() => !Runtime.IsInitializing, "the store SDK's initialisation");
    }

    public DevBackendServer Server { get; }
    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public LogCapture Log { get; }
    /// <summary>
    /// Initialised with the property, hence before the constructor body, which registers it as a
    /// provider and fills it.
    /// </summary>
    public MemoryTemplates Templates { get; } = new();
    public List<string> Events { get; } = new();
    public PanelManager Panels { get; }
    public DesktopTapTapSdk Sdk { get; }
    public WebSocketConnection Connection { get; }
    public UserInfoManager Account { get; }
    public TapTapSdkRuntime Runtime => TapTapSdkRuntime.Of(World);
    public BackendSession Session => Server.WaitForSessionAsync(0).GetAwaiter().GetResult();

    /// <summary>Waits until the backend got the command at least once; what it got of it.</summary>
    public BackendEnvelope[] Received(string command) => Session.WaitForCommandAsync(command).GetAwaiter().GetResult();

    public void Push(string command, params string?[] parameters) => Session.PushAsync(command, parameters).GetAwaiter().GetResult();

    public void Pump(Func<bool> condition, string what) => DevBackendLink.PumpUntil(Loop, condition, what);

    /// <summary>Fills the store's form and presses its login button.</summary>
    public void SubmitStoreForm(string account, string password)
    {
        Pump(() => Sdk.Form != null, "the store's form");
        var form = Sdk.Form!;
        form.accountField!.Text = account;
        form.passwordField!.Text = password;
        form.loginButton!.OnClick.Invoke();
    }

    /// <summary>
    /// Looks only at the direct children of one layer and skips those switched off, so a hidden
    /// panel counts as not shown. The sequence is lazy and reflects the layer at the moment it is
    /// enumerated.
    /// </summary>
    public IEnumerable<T> Shown<T>(string layer) where T : class =>
        Panels.panelParent!.Find(layer)!.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.GetComponent<T>()).OfType<T>();

    /// <summary>
    /// The last active child of the prompt layer, or null if there is none; PromptText then is null
    /// as well.
    /// </summary>
    public PromptPanel? TopPrompt => Shown<PromptPanel>(PanelManager.PromptLayer).LastOrDefault();

    public string? PromptText => TopPrompt?.messageText?.Value;

    public bool LoadingShown => Shown<LoadingPanel>(PanelManager.LoadingLayer).Any();

    /// <summary>
    /// Searches the normal layer only. Prompts and loading panels live in other layers and need the
    /// overload that takes one.
    /// </summary>
    public T? Shown<T>() where T : BasePanel => Shown<T>(PanelManager.NormalLayer).LastOrDefault();

    /// <summary>
    /// The data folder goes last, after the server has stopped, and is deleted with whatever the
    /// SDK wrote into it.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        _scope.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, true);
    }
}
