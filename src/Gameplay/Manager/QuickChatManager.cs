using System.Text.Json;
using Code.Framework.Singleton;
using Code.WebsocketApi;
using GameLogic;

namespace Manager;

/// <summary>
/// Keeps the quick-chat phrases in step with the copy in the player configuration: the defaults on the first
/// run, the backend's copy taking the slots whenever the configuration brings it, and the settings panel's save
/// and clear sent back. A copy that does not parse changes nothing.
/// </summary>
public sealed class QuickChatManager : MonoSingleton<QuickChatManager>
{
    public const string ServerKey = "QuickChatMessages";

    private UserInfoManager? _account;

    /// <summary>The non-empty phrases, in slot order, become the configuration's copy.</summary>
    public void SaveToServer()
    {
        List<string> phrases;
        using (World.MakeCurrent()) phrases = QuickChatData.GetNonEmptyMessages();
        PlayerConfigApi.UpdatePlayerConfig(ServerKey, JsonSerializer.Serialize(phrases));
    }

    public void ClearAll()
    {
        using (World.MakeCurrent()) QuickChatData.ClearAll();
        PlayerConfigApi.RemovePlayerConfig(ServerKey);
    }

    /// <summary>The configuration's copy (a JSON array of phrases) takes the slots: its first eight in order, a refused one leaving its slot empty.</summary>
    public static void ApplyServerCopy(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        List<string?>? phrases;
        try
        {
            phrases = JsonSerializer.Deserialize<List<string?>>(value);
        }
        catch (JsonException)
        {
            return;
        }
        if (phrases == null) return;
        QuickChatData.ClearAll();
        for (var i = 0; i < phrases.Count && i < QuickChatData.MaxMessages; i++)
            if (!string.IsNullOrEmpty(phrases[i])) QuickChatData.SetMessage(i, phrases[i]);
    }

    protected override void Start()
    {
        using (World.MakeCurrent()) QuickChatData.EnsureDefaults();
        _account = UserInfoManager.InstanceIn(World);
        if (_account != null) _account.onUserConfigUpdate += OnUserConfigUpdate;
    }

    protected override void OnSingletonDestroy()
    {
        if (_account != null) _account.onUserConfigUpdate -= OnUserConfigUpdate;
    }

    private void OnUserConfigUpdate()
    {
        using (World.MakeCurrent()) ApplyServerCopy(_account?.GetUserConfig(ServerKey, null));
    }
}
