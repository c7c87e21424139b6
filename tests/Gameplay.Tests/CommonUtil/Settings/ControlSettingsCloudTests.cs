/*
 * Runs the control settings upload and download over a real WebSocket against a backend server
 * hosted in the test process. Each test builds a Cloud, which starts the server, makes the
 * settings world current, adds the managers and pumps frames until the connection is certified. A
 * test then calls ControlSettingsSync and presses buttons on the prompts it raises. Real time and
 * game time are kept apart: network waits run zero-length frames or none, so a game-time limit can
 * be checked to a tenth of a second.
 */
using System.Diagnostics;
using CommonUtil.Settings;
using Framework.UI;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using UI;
using Xunit;
using static QEX.Gameplay.Tests.CommonUtil.Settings.SettingsFixture;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

/// <summary>Upload and download against the local backend. Game time moves only through <see cref="Cloud.Step"/>.</summary>
public class ControlSettingsCloudTests
{
    private const string Key = "dev-certification-key";
    /// <summary>
    /// Real time, measured afresh for each wait; it has no bearing on the game-time limit for
    /// uploads.
    /// </summary>
    private static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    private sealed class Cloud : IDisposable
    {
        /// <summary>
        /// Options passed in must carry the matching secret key themselves, since it is filled in
        /// here only when none are given. The fixture has to come before the first GameObject,
        /// because it makes the world current in which these objects are created.
        /// </summary>
        public Cloud(DevBackendOptions? options = null)
        {
            Server = DevBackendServer.StartAsync(options ?? new DevBackendOptions { SecretKey = Key }).GetAwaiter().GetResult();
            Settings = new SettingsFixture("de-DE", Int("CrosshairColor", "0", 0f, 4f), Float("ThrowSwipeThreshold", "12", 5f, 30f), Bool("UseFixedStick", "0"));
            // Raises the cap on a single frame's length, so that Step(29.9f) counts in full.
            Settings.World.Time.MaximumDeltaTime = 100f;
            var holder = new GameObject("WebSocketConnection");
            // Kept inactive until the address and key are set, so the component does not wake up
            // without them.
            holder.SetActive(false);
            Connection = holder.AddComponent<WebSocketConnection>();
            Connection.websocketUri = Server.WebSocketUri;
            Connection.secretKey = Key;
            holder.SetActive(true);
            Panels = new GameObject("Panels").AddComponent<PanelManager>();
            User = new GameObject("User").AddComponent<UserInfoManager>();
            new GameObject("Buttons").AddComponent<CustomButtonManager>();
            Connection.Open();
            PumpUntil(() => Connection.IsCertified, "certification");
        }

        public DevBackendServer Server { get; }
        public SettingsFixture Settings { get; }
        public WebSocketConnection Connection { get; }
        public PanelManager Panels { get; }
        public UserInfoManager User { get; }

        public IReadOnlyList<string> Prompts => PromptReader.Messages(Panels);

        /// <summary>
        /// Presses the topmost prompt, the last in the list, and throws if none is shown.
        /// </summary>
        public void Confirm() => PromptReader.Shown(Panels)[^1].confirmButton!.OnClick.Invoke();

        public void Step(float seconds) => Settings.Loop.Step(seconds);

        /// <summary>Zero-length frames while the sockets work, so waiting for the network never moves the clocks.</summary>
        public void PumpUntil(Func<bool> condition, string what)
        {
            // The condition is tested before the clock, so one that already holds returns without
            // running a frame. Each round waits up to 50 ms for work from the socket threads, then
            // runs a frame.
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > NetworkTimeout) throw new TimeoutException("Timed out waiting for: " + what);
                MainThreadDispatcher.Of(Settings.World).WaitForWork(TimeSpan.FromMilliseconds(50));
                Settings.Loop.Step(0f);
            }
        }

        /// <summary>Waits on the sockets' threads alone, running no frame.</summary>
        public void WaitUntilTheBackendHas(string command)
        {
            var session = Server.WaitForSessionAsync(0).WaitAsync(NetworkTimeout).GetAwaiter().GetResult();
            session.WaitForCommandAsync(command).WaitAsync(NetworkTimeout).GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            // The client's connection goes first, while its world is still current and the server
            // still runs.
            EngineObject.DestroyImmediate(Connection.GameObject);
            Settings.Dispose();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void AnUploadReachesTheBackendAndComesBackForADownload()
    {
        using var cloud = new Cloud();
        SettingsUtil.SaveIntConfig("CrosshairColor", 3);
        SettingsUtil.SaveFloatConfig("ThrowSwipeThreshold", 20.5f);
        var configUpdates = 0;
        cloud.User.onUserConfigUpdate += () => configUpdates++;

        ControlSettingsSync.Upload();
        Assert.Equal([ControlSettingsSync.UploadQuestion], cloud.Prompts);
        cloud.Confirm();
        // Waits for both the prompt and the push, as the checks below depend on each of them.
        cloud.PumpUntil(() => cloud.Prompts.Contains(ControlSettingsSync.UploadSucceeded) && configUpdates == 1, "the acknowledgement and the configuration push");

        // Nothing was saved since the upload, so building the document again gives the text that
        // was sent.
        var sent = ControlSettingsSync.BuildUploadJson();
        Assert.Equal(sent, cloud.Server.PlayerConfig[ControlSettingsSync.ServerKey]);
        Assert.Equal(sent, cloud.User.GetUserConfig(ControlSettingsSync.ServerKey, null));
        Assert.Contains("""{"key":"ThrowSwipeThreshold","type":0,"value":"20.5"}""", sent);
        // Length counts characters, which equals the byte count here because this document is pure
        // ASCII.
        Assert.True(cloud.Settings.Log.HasLineEnding(LogLevel.Info, "[ControlSettingsSync] 已上传控制设置，字节数 " + sent.Length));
        // Closes the success prompt; otherwise it would still be listed beside the download
        // question.
        cloud.Confirm();

        // Moves both values away from the uploaded ones, so the final check can pass only if the
        // download wrote them back.
        SettingsUtil.SaveIntConfig("CrosshairColor", 1);
        SettingsUtil.SaveFloatConfig("ThrowSwipeThreshold", 6f);
        ControlSettingsSync.Download();
        Assert.Equal([ControlSettingsSync.DownloadQuestion], cloud.Prompts);
        cloud.Confirm();

        // No frames are pumped here: the download works from the configuration the user manager
        // already holds.
        Assert.Equal([ControlSettingsSync.DownloadApplied], cloud.Prompts);
        Assert.Equal((3, 20.5f), (SettingsUtil.LoadIntConfig("CrosshairColor"), SettingsUtil.LoadFloatConfig("ThrowSwipeThreshold")));
    }

    [Fact]
    public void AnUploadTheBackendNeverAcknowledgesFailsAfterThirtySeconds()
    {
        using var cloud = new Cloud();
        cloud.Server.HoldReplies("UpdatePlayerConfig");

        ControlSettingsSync.Upload();
        cloud.Confirm();
        // The command must have arrived before the clock moves. As no frame runs meanwhile, the
        // whole 29.9 seconds count towards the limit.
        cloud.WaitUntilTheBackendHas("UpdatePlayerConfig");
        cloud.Step(29.9f);
        Assert.Empty(cloud.Prompts);
        // 29.9 + 0.2 = 30.1 seconds, just past the limit of thirty.
        cloud.Step(0.2f);

        Assert.Equal([ControlSettingsSync.UploadFailed], cloud.Prompts);
        Assert.Empty(cloud.Server.PlayerConfig);
    }
}
