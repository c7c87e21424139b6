/*
 * Checks the control settings document and the prompts around it without a backend: building the
 * JSON, parsing it, applying it to settings and buttons, and what the player is asked and told.
 * Most tests build a Client, whose CloudHolds hands the user manager a configuration as if it had
 * been received, and then drive ControlSettingsSync directly or through the prompt buttons. The
 * parser tests call ControlSettingsCodec without any Client. Cultures with a dot and with a comma
 * as decimal sign are used to show that the number format does not depend on them.
 */
using System.Numerics;
using CommonUtil.Settings;
using Framework.UI;
using Manager;
using QEX.Engine;
using UI;
using Xunit;
using static QEX.Gameplay.Tests.CommonUtil.Settings.SettingsFixture;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

public class ControlSettingsSyncTests
{
    public static TheoryData<string> Cultures => new() { "en-US", "de-DE" };

    /// <summary>The settings world with the panel manager, the account session and the button layout, as on a client without a backend.</summary>
    private sealed class Client : IDisposable
    {
        public Client(string? culture, params Setting[] settings)
        {
            Settings = new SettingsFixture(culture, settings);
            Panels = new GameObject("Panels").AddComponent<PanelManager>();
            User = new GameObject("User").AddComponent<UserInfoManager>();
            Buttons = new GameObject("Buttons").AddComponent<CustomButtonManager>();
            // Runs one frame so that the components have started before a test uses them.
            Settings.Loop.Step(0.01f);
        }

        public SettingsFixture Settings { get; }
        public PanelManager Panels { get; }
        public UserInfoManager User { get; }
        public CustomButtonManager Buttons { get; }

        public IReadOnlyList<string> Prompts => PromptReader.Messages(Panels);

        /// <summary>
        /// Like Cancel, acts on the topmost prompt and throws when no prompt is shown.
        /// </summary>
        public void Confirm() => PromptReader.Shown(Panels)[^1].confirmButton!.OnClick.Invoke();

        public void Cancel() => PromptReader.Shown(Panels)[^1].cancelButton!.OnClick.Invoke();

        /// <summary>
        /// Null stands for an account with no stored control settings: the configuration is then
        /// empty, without the key.
        /// </summary>
        public void CloudHolds(string? json) => User.UserConfig(json == null ? new() : new() { [ControlSettingsSync.ServerKey] = json });

        public void Dispose() => Settings.Dispose();
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void TheUploadDocumentHoldsEveryDefinitionInOrderAndTheButtons(string culture)
    {
        // "On" is saved below and must appear as "1", while "Quarter" is never saved and must
        // appear with its default. The type numbers used in these documents are 0 for Float, 1 for
        // Int and 2 for Bool.
        using var c = new Client(culture, Bool("On", "0"), Float("Quarter", "0.25", 0f, 1f));
        SettingsUtil.SaveBoolConfig("On", true);

        Assert.Equal("""{"version":1,"settings":[{"key":"On","type":2,"value":"1"},{"key":"Quarter","type":0,"value":"0.25"}],"customButtons":[]}""",
            ControlSettingsSync.BuildUploadJson());

        c.Buttons.AddOriginCustomButtonInfo(new CustomButtonInfo("Fire", new Vector2(-120.5f, 80f), new Vector2(160f, 160f)));
        // A button with an empty id must be left out: the ending checked below lists "Fire" alone.
        c.Buttons.AddOriginCustomButtonInfo(new CustomButtonInfo("", Vector2.Zero, Vector2.One));
        // A null definition must not break the build. The check below looks at the end of the text
        // only, so it says nothing about the settings list itself.
        c.Settings.Definitions.settings.Insert(0, null);
        SettingsStore.Of(c.Settings.World).ConfigSource = () => c.Settings.Definitions;
        Assert.EndsWith(""","customButtons":[{"id":"Fire","positionX":-120.5,"positionY":80,"sizeX":160,"sizeY":160}]}""", ControlSettingsSync.BuildUploadJson());
    }

    [Theory]
    [InlineData(null, false, 0, 0)]
    [InlineData("  ", false, 0, 0)]
    [InlineData("{", false, 0, 0)]
    [InlineData("[]", false, 0, 0)]
    [InlineData("null", false, 0, 0)]
    [InlineData("""{"settings":[{"key":"a","type":"Int","value":"1"}]}""", false, 0, 0)]
    [InlineData("""{"version":7}""", true, 0, 0)]
    [InlineData("""{"settings":null,"customButtons":[{"id":"x"}],"extra":1}""", true, 0, 1)]
    [InlineData("""{"SETTINGS":[{"key":"a","type":1,"value":"2"},null]}""", true, 2, 0)]
    public void ReadingTheDocumentGivesNothingForUnreadableTextAndEmptyListsForMissingOnes(string? json, bool read, int settings, int buttons)
    {
        // The rows set the limits of tolerance. Text that is not a JSON object, or a type given by
        // name instead of number, yields null. An unknown version, an extra property, other letter
        // case and a null list are accepted, and a null entry still counts, which is why the last
        // row expects 2.
        var data = ControlSettingsCodec.Deserialize(json);
        Assert.Equal(read, data != null);
        if (data == null) return;
        Assert.Equal((settings, buttons), (data.settings!.Count, data.customButtons!.Count));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void ADownloadWritesEveryEntryItKnowsAndCountsEveryEntry(string culture)
    {
        // The "Fire" button is registered first with other numbers, so the check at the end shows
        // that the document replaced them.
        using var c = new Client(culture, Int("CrosshairColor", "0", 0f, 4f), Bool("UseFixedStick", "0"), Float("Scale", "1", 0.1f, 2f));
        c.Buttons.AddOriginCustomButtonInfo(new CustomButtonInfo("Fire", Vector2.Zero, Vector2.One));

        Assert.Equal(1, ControlSettingsSync.ApplyJson("""{"version":1,"settings":[{"key":"CrosshairColor","type":1,"value":"2"}]}"""));
        Assert.Equal(2, SettingsUtil.LoadIntConfig("CrosshairColor"));

        // Only the first two settings can be written. "Gone" has no definition, "CrosshairColor"
        // is an Int sent as Float, and the last has an empty key. That last entry also shows that
        // an unreadable value under an empty key does not make the document unreadable.
        var count = ControlSettingsSync.ApplyJson("""
            {"version":1,"settings":[
              {"key":"UseFixedStick","type":2,"value":"true"},
              {"key":"Scale","type":0,"value":"1.75"},
              {"key":"Gone","type":0,"value":"3"},
              {"key":"CrosshairColor","type":0,"value":"1"},
              {"key":"","type":1,"value":"x"}],
             "customButtons":[{"id":"Fire","positionX":-10.5,"positionY":20,"sizeX":150,"sizeY":140}]}
            """);

        // The result counts entries in the document, not values written: five entries, two
        // settings changed.
        Assert.Equal(5, count);
        Assert.True(SettingsUtil.LoadBoolConfig("UseFixedStick"));
        Assert.Equal(1.75f, SettingsUtil.LoadFloatConfig("Scale"));
        // Still 2 from the first document, because the entry of the wrong type was skipped.
        Assert.Equal(2, SettingsUtil.LoadIntConfig("CrosshairColor"));
        Assert.True(c.Settings.Log.HasLineEnding(LogLevel.Warning, "Setting key not found: Gone"));
        Assert.True(c.Settings.Log.HasLineEnding(LogLevel.Warning, "Setting key is not of type Float: CrosshairColor"));
        Assert.Equal(new CustomButtonInfo("Fire", new Vector2(-10.5f, 20f), new Vector2(150f, 140f)).ToString(), c.Buttons.GetCustomButtonInfo("Fire").ToString());
    }

    [Theory]
    [InlineData("""{"key":"Count","type":1,"value":"x"}""")]
    [InlineData("""{"key":"Count","type":1,"value":"2.0"}""")]
    [InlineData("""{"key":"Count","type":1}""")]
    [InlineData("""{"key":"Scale","type":0,"value":"NaN"}""")]
    [InlineData("""{"key":"Scale","type":0,"value":"-Infinity"}""")]
    [InlineData("""{"key":"Scale","type":0,"value":"1,5"}""")]
    public void ADocumentWhoseLastEntryIsUnreadableChangesNothing(string lastEntry)
    {
        // Under de-DE "1,5" would parse as one and a half if the current culture were used, so
        // that row also proves invariant parsing.
        using var c = new Client("de-DE", Int("Count", "1", 0f, 9f), Float("Scale", "1", 0.1f, 2f));
        // The first entry is valid and comes before the bad one. If entries were written while
        // being read, "Count" would be stored as 7, so the null below shows that the whole
        // document is checked before the first write.
        c.CloudHolds("""{"version":1,"settings":[{"key":"Count","type":1,"value":"7"},""" + lastEntry + "]}");

        ControlSettingsSync.Download();
        c.Confirm();

        Assert.Equal(ControlSettingsSync.DownloadUnreadable, c.Prompts[^1]);
        Assert.Null(c.Settings.Stored("Count"));
        Assert.Null(c.Settings.Stored("Scale"));
    }

    [Fact]
    public void AButtonWhoseNumbersAreNotFiniteMakesTheDocumentUnreadable()
    {
        var data = ControlSettingsCodec.Deserialize("""{"customButtons":[{"id":"Fire","positionX":1,"positionY":2,"sizeX":3,"sizeY":4}]}""")!;
        Assert.True(ControlSettingsCodec.CanApply(data));
        // JSON has no literal for NaN, so the value is set on the parsed object to reach the
        // finite check itself.
        data.customButtons![0]!.sizeY = float.NaN;
        Assert.False(ControlSettingsCodec.CanApply(data));
        // -1 means an unreadable document, which keeps it apart from 0, a readable one without
        // entries.
        Assert.Equal(-1, ControlSettingsSync.ApplyJson("""{"customButtons":[{"id":"Fire","positionX":"NaN","positionY":2,"sizeX":3,"sizeY":4}]}"""));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void ADownloadAsksFirstAndSaysWhatHappened(string culture)
    {
        using var c = new Client(culture, Int("CrosshairColor", "0", 0f, 4f));

        // With nothing stored in the cloud there is no question to ask, so a notice with a single
        // button appears instead.
        ControlSettingsSync.Download();
        Assert.Equal([ControlSettingsSync.NothingInCloud], c.Prompts);
        Assert.False(PromptReader.HasCancel(PromptReader.Shown(c.Panels)[0]));
        c.Confirm();
        Assert.Empty(c.Prompts);

        c.CloudHolds("""{"version":1,"settings":[{"key":"CrosshairColor","type":1,"value":"3"}]}""");
        ControlSettingsSync.Download();
        // Single also fails the test if an earlier prompt was left open.
        var question = PromptReader.Shown(c.Panels).Single();
        Assert.Equal((ControlSettingsSync.DownloadQuestion, "确定", "取消"),
            (PromptReader.Message(question), PromptReader.Label(question.confirmButton!), PromptReader.Label(question.cancelButton!)));
        // Cancelling must leave the stored value untouched, even though a valid document was at
        // hand.
        c.Cancel();
        Assert.Null(c.Settings.Stored("CrosshairColor"));

        ControlSettingsSync.Download();
        // The text read when the player was asked is the one applied.
        c.CloudHolds("{");
        c.Confirm();
        Assert.Equal([ControlSettingsSync.DownloadApplied], c.Prompts);
        Assert.Equal(3, SettingsUtil.LoadIntConfig("CrosshairColor"));
        Assert.True(c.Settings.Log.HasLineEnding(LogLevel.Info, "[ControlSettingsSync] 已应用云端控制设置，共 1 项"));
    }

    [Fact]
    public void AnUploadWithoutAnOpenConnectionFails()
    {
        // No connection object exists at first, so confirming the upload must fail at once, with
        // no frame run.
        using var c = new Client(null, Bool("On", "0"));

        ControlSettingsSync.Upload();
        Assert.Equal([ControlSettingsSync.UploadQuestion], c.Prompts);
        c.Cancel();
        Assert.Empty(c.Prompts);

        ControlSettingsSync.Upload();
        c.Confirm();
        Assert.Equal([ControlSettingsSync.UploadFailed], c.Prompts);

        // A connection that exists but was never opened counts as closed too.
        var holder = new GameObject("WebSocketConnection");
        holder.SetActive(false);
        holder.AddComponent<WebSocketConnection>().websocketUri = "ws://127.0.0.1:9/ws";
        holder.SetActive(true);
        // Closes the failure prompt of the first attempt, so the one found at the end must come
        // from the second.
        c.Confirm();
        // Enters at the step after the question, so no question prompt has to be confirmed.
        ControlSettingsSync.UploadConfirmed();
        Assert.Equal([ControlSettingsSync.UploadFailed], c.Prompts);
    }
}
