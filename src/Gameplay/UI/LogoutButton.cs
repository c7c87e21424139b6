using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>On a button: its click logs the player out, telling the backend.</summary>
public sealed class LogoutButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => UserInfoManager.InstanceIn(World)?.Logout(true));
}
