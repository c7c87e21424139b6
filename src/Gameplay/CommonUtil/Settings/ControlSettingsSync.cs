using System.Globalization;
using Code.CommonUtil;
using Code.WebsocketApi;
using Framework.UI;
using Manager;
using QEX.Engine.Tweening;
using UI;

namespace CommonUtil.Settings;

/// <summary>
/// The cloud copy of the control settings (every defined setting and the touch buttons' layout), kept in the
/// backend's player configuration under <see cref="ServerKey"/>. Both ways ask the player first; an upload
/// replaces the whole cloud document, a download is checked whole and then overwrites every local setting and
/// button it carries, leaving the others as they are.
/// </summary>
public static class ControlSettingsSync
{
    public const string ServerKey = "ControlSettings";

    /// <summary>How long an upload waits for the backend's acknowledgement before it counts as failed.</summary>
    public const float UploadTimeoutSeconds = 30f;

    public const string UploadQuestion = "是否上传控制设置？上传后将覆盖云端配置";
    public const string UploadSucceeded = "控制设置已上传到云端";
    public const string UploadFailed = "控制设置上传失败";
    public const string NothingInCloud = "云端暂无上传过的控制设置";
    public const string DownloadQuestion = "是否用云端控制设置覆盖本地配置？";
    public const string DownloadUnreadable = "云端设置解析失败";
    public const string DownloadApplied = "已下载并应用云端控制设置";
    public const string ConfirmLabel = "确定";
    public const string CancelLabel = "取消";

    public static void Upload() => Prompt(UploadQuestion, ConfirmLabel, CancelLabel, (Action)UploadConfirmed, (Action)(() => { }));

    /// <summary>
    /// Sends the document; the success prompt waits for the backend's acknowledgement. With no open connection,
    /// or no acknowledgement within <see cref="UploadTimeoutSeconds"/>, the failure prompt is shown instead.
    /// </summary>
    public static void UploadConfirmed()
    {
        string json;
        try
        {
            json = BuildUploadJson();
        }
        catch (ArgumentException e)
        {
            // A hand-edited button layout that is not a finite number has no JSON form.
            SDebug.LogError("[ControlSettingsSync] 控制设置无法写成上传文本: " + e.Message);
            Prompt(UploadFailed);
            return;
        }
        if (WebSocketConnection.Instance is not { IsOpen: true })
        {
            SDebug.LogWarning("[ControlSettingsSync] 后端未连接，控制设置未上传");
            Prompt(UploadFailed);
            return;
        }
        var attempt = new UploadAttempt(json.Length);
        PlayerConfigApi.UpdatePlayerConfig(ServerKey, json, attempt.Acknowledged);
        attempt.Timer = Tweens.DelayedCall(UploadTimeoutSeconds, attempt.TimedOut, ignoreTimeScale: false);
    }

    /// <summary>The document of every definition and every known button, as JSON.</summary>
    public static string BuildUploadJson() =>
        ControlSettingsCodec.Serialize(ControlSettingsCodec.Collect(
            SettingsUtil.Config?.settings, ReadSetting, CustomButtonManager.Instance?.GetAllCustomButtonInfos()));

    public static string ReadSetting(string key, SettingType type) => type switch
    {
        SettingType.Bool => SettingValueText.Format(SettingsUtil.LoadBoolConfig(key)),
        SettingType.Int => SettingValueText.Format(SettingsUtil.LoadIntConfig(key)),
        SettingType.Float => SettingValueText.Format(SettingsUtil.LoadFloatConfig(key)),
        _ => "",
    };

    /// <summary>Asks before applying the document last received from the backend, read now.</summary>
    public static void Download()
    {
        var json = UserInfoManager.Instance?.GetUserConfig(ServerKey, "");
        if (string.IsNullOrEmpty(json))
        {
            Prompt(NothingInCloud);
            return;
        }
        Prompt(DownloadQuestion, ConfirmLabel, CancelLabel, (Action)(() => DownloadConfirmed(json)), (Action)(() => { }));
    }

    public static void DownloadConfirmed(string json)
    {
        var count = ApplyJson(json);
        if (count < 0)
        {
            Prompt(DownloadUnreadable);
            return;
        }
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[ControlSettingsSync] 已应用云端控制设置，共 {0} 项", count));
        Prompt(DownloadApplied);
    }

    /// <summary>
    /// The number of entries applied, or -1 when the document is unreadable or any entry cannot be written; the
    /// check comes first, so a bad document changes nothing.
    /// </summary>
    public static int ApplyJson(string? json)
    {
        var data = ControlSettingsCodec.Deserialize(json);
        if (data == null) return -1;
        if (!ControlSettingsCodec.CanApply(data))
        {
            SDebug.LogWarning("[ControlSettingsSync] 云端控制设置含有无法读取的数值，未应用");
            return -1;
        }
        try
        {
            return ControlSettingsCodec.Apply(data, WriteSetting, ApplyButton);
        }
        catch (Exception e)
        {
            SDebug.LogError("[ControlSettingsSync] 应用云端控制设置出错: " + e);
            return -1;
        }
    }

    /// <summary>Saves one entry through the typed saves, which skip keys not defined with that type here and clamp to the local range.</summary>
    public static void WriteSetting(string key, SettingType type, string? value)
    {
        switch (type)
        {
            case SettingType.Bool:
                SettingsUtil.SaveBoolConfig(key, SettingValueText.ParseBool(value));
                break;
            case SettingType.Int:
                SettingsUtil.SaveIntConfig(key, int.Parse(value ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            case SettingType.Float:
                SettingsUtil.SaveFloatConfig(key, float.Parse(value ?? "", NumberStyles.Float, CultureInfo.InvariantCulture));
                break;
        }
    }

    public static void ApplyButton(CustomButtonInfo info)
    {
        if (CustomButtonManager.Instance is { } manager) manager.SaveCustomButtonInfo(info);
        else SDebug.LogWarning("[ControlSettingsSync] 没有 CustomButtonManager，按键布局未应用: " + info.ID);
    }

    private static void Prompt(params object[] args)
    {
        if (PanelManager.Instance is { } panels) panels.ShowPanel("Prompt", args);
        else SDebug.LogWarning("[ControlSettingsSync] 没有 PanelManager，提示未显示: " + args[0]);
    }

    /// <summary>One upload: whichever comes first, the acknowledgement or the time-out, decides the prompt.</summary>
    private sealed class UploadAttempt(int length)
    {
        private bool _settled;

        public Sequence? Timer { get; set; }

        public void Acknowledged()
        {
            if (_settled) return;
            _settled = true;
            Timer?.Kill();
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[ControlSettingsSync] 已上传控制设置，字节数 {0}", length));
            Prompt(UploadSucceeded);
        }

        public void TimedOut()
        {
            if (_settled) return;
            _settled = true;
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ControlSettingsSync] 后端未在 {0} 秒内确认控制设置上传", UploadTimeoutSeconds));
            Prompt(UploadFailed);
        }
    }
}
