using Code.Entity;
using QEX.Engine;

namespace QEX.Gameplay.Tests.GameMode;

/// <summary>
/// The least concrete mode, for the host's own behaviour: TeamAlpha plays the counter-terrorists, TeamBeta
/// the terrorists; the bindable players are a list the test sets; joins and leaves are recorded.
/// </summary>
public class HostTestMode : global::GameMode.GameMode
{
    public List<PlayerInfo> Bindable { get; } = new();
    public List<string> Calls { get; } = new();
    public GameObject? Map { get; private set; }

    public override void BeforeServerStart() => Calls.Add("BeforeServerStart");

    public override void AfterServerStart() => Calls.Add("AfterServerStart");

    public override void OnPlayerJoined(PlayerInfo playerInfo) => Calls.Add("joined " + playerInfo.nickname);

    public override void OnPlayerLeft(PlayerInfo playerInfo) => Calls.Add("left " + playerInfo.nickname);

    public override Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
    {
        PlayerGroup.TeamAlpha => Team.CounterTerrorists,
        PlayerGroup.TeamBeta => Team.Terrorist,
        _ => Team.None,
    };

    public override void SetMapObject(GameObject? mapObject) => Map = mapObject;

    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) =>
        playerInfo != null && PlayerObjectDictionary.TryGetValue(playerInfo, out var character) && Alive(character) ? character.GameObject : null;

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) => new(Bindable);
}
