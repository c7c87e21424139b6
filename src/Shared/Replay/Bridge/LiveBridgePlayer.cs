/*
 * Holds the latest known state of one player and turns it into a ReplayBridgePlayerState for the
 * viewer. ApplyScoreboardRow, ApplyInventory and ApplyLive each overwrite the fields their source
 * carries; everSeen, set by the first live sample, decides whether the scoreboard may still write
 * armour, helmet and kit. The items list is derived: RebuildItems makes it from weapons, grenades,
 * bomb and kit after these have been applied. MarkDespawned and ClearDynamic take back parts of
 * the state, and BuildState reads it without changing it.
 */
using Code.Entity;

namespace Code.Replay.Bridge;

/// <summary>
/// One roster player merged from the scoreboard, the inventory snapshots and the live samples of its
/// character. Its index never changes while the roster lives.
/// </summary>
public sealed class LiveBridgePlayer
{
    public int index;
    public long playerId;
    public string? nickname;
    public string? nicknameColor;
    /// <summary>0 Alpha, 1 Beta, 2 observer, -1 unknown.</summary>
    public int playerGroup = -1;
    public bool isBot;
    /// <summary>A live sample of its character has been applied.</summary>
    public bool everSeen;
    public bool alive;
    public bool hasPosition;
    /// <summary>0 CT, 1 T, 2 none.</summary>
    public int team = 2;
    /// <summary>
    /// -1 stands for a value not known yet, as opposed to 0, which is a real reading.
    /// </summary>
    public int hp = -1;
    public int armor;
    public bool helmet;
    public bool kit;
    /// <summary>
    /// -1 until a scoreboard row brings a value; BuildState derives hasEconomy from money &gt;= 0,
    /// so a player with 0 still counts as known.
    /// </summary>
    public int money = -1;
    public int ammo;
    public int reserve;
    public int kills;
    public int deaths;
    public int assists;
    public int flash;
    public float x;
    public float y;
    public float angle;
    public string? held;
    public string? primary;
    public string? secondary;
    public List<string> nades = new();
    public bool hasBomb;
    public List<string> items = new();
    public bool disconnected;
    public bool scoped;
    public bool planting;
    public bool defusing;

    /// <summary>
    /// The index must equal the player's position in the roster's list, because the roster finds
    /// players by it.
    /// </summary>
    public LiveBridgePlayer(int index, long playerId)
    {
        this.index = index;
        this.playerId = playerId;
    }

    /// <summary>Names, group and counts; armour and kit only until the character is seen live, whose samples then win.</summary>
    public void ApplyScoreboardRow(ScorePanelItemInfo? row, int group)
    {
        if (row == null) return;
        // An empty name or a negative group means "not known" and keeps the earlier value, whereas
        // the counts below are overwritten by each row.
        if (!string.IsNullOrEmpty(row.Nickname)) nickname = row.Nickname;
        if (!string.IsNullOrEmpty(row.NicknameColor)) nicknameColor = row.NicknameColor;
        if (group >= 0) playerGroup = group;
        kills = row.KillCount;
        deaths = row.DeathCount;
        assists = row.AssistCount;
        disconnected = row.Disconnected;
        money = row.Money;
        // Money is set above this return because a live sample carries none, so the scoreboard
        // stays its source after the player is seen.
        if (everSeen) return;
        armor = row.Armor;
        helmet = row.HasHelmet;
        kit = row.HasDefuseKit;
        RebuildItems();
    }

    /// <summary>
    /// Weapons, grenades and the bomb are replaced even when the new value is empty; only an empty
    /// held weapon keeps the last one. There is no everSeen check here, so for the bomb and the
    /// held weapon the later of snapshot and live sample wins.
    /// </summary>
    public void ApplyInventory(SpectatorInventoryData? data)
    {
        if (data == null) return;
        primary = data.primary;
        secondary = data.secondary;
        if (!string.IsNullOrEmpty(data.held)) held = data.held;
        hasBomb = data.hasBomb;
        nades = data.ParseNades();
        RebuildItems();
    }

    /// <summary>
    /// A sample has no primary, secondary or grenades, so these stay as the last inventory left
    /// them and go into the rebuilt items.
    /// </summary>
    public void ApplyLive(in LivePlayerSample sample)
    {
        everSeen = true;
        team = sample.team;
        hp = sample.hp;
        // Both conditions must hold: a sample with alive true and hp 0 counts as dead. This has to
        // be set before scoped, planting and defusing, which are masked with it below.
        alive = sample.alive && sample.hp > 0;
        armor = sample.armor;
        helmet = sample.helmet;
        kit = sample.kit;
        ammo = sample.ammo;
        reserve = sample.reserve;
        flash = sample.flash;
        // A position that cannot be written as JSON counts as none.
        hasPosition = float.IsFinite(sample.x) && float.IsFinite(sample.y);
        // With an unusable position x and y keep their old values, and hasPosition being false
        // stops BuildState from sending them.
        if (hasPosition)
        {
            x = sample.x;
            y = sample.y;
        }
        angle = float.IsFinite(sample.angle) ? sample.angle : 0f;
        if (!string.IsNullOrEmpty(sample.held)) held = sample.held;
        hasBomb = sample.hasBomb;
        scoped = sample.scoped && alive;
        planting = sample.planting && alive;
        defusing = sample.defusing && alive;
        RebuildItems();
    }

    /// <summary>
    /// everSeen and the position are kept, so a player seen before is reported as dead with hp 0,
    /// not as unseen with hp -1.
    /// </summary>
    public void MarkDespawned()
    {
        alive = false;
        hp = 0;
        scoped = false;
        planting = false;
        defusing = false;
        hasBomb = false;
    }

    /// <summary>Back to the unseen state; identity, side and the last position stay.</summary>
    public void ClearDynamic()
    {
        // With everSeen false again, scoreboard rows may set armour, helmet and kit until the next
        // live sample.
        everSeen = alive = hasPosition = helmet = kit = hasBomb = disconnected = scoped = planting = defusing = false;
        hp = -1;
        money = -1;
        armor = ammo = reserve = kills = deaths = assists = flash = 0;
        held = primary = secondary = null;
        // Emptying the lists in place does not touch states built earlier, since BuildState gives
        // each its own copies.
        nades.Clear();
        items.Clear();
    }

    public void RebuildItems() => items = LiveEquipmentRules.BuildItems(primary, secondary, nades, hasBomb, kit);

    /// <summary>
    /// The hp sent depends on three cases: a living player with 80 sends 80, a dead one that was
    /// seen sends 0, and one never seen sends -1. Bomb, scope, planting and defusing are sent as
    /// true only for the living.
    /// </summary>
    public ReplayBridgePlayerState BuildState(int targetIndex, ReplayBridgeMapProjection? projection)
    {
        var living = alive && hp > 0;
        var state = new ReplayBridgePlayerState
        {
            index = index,
            name = nickname,
            nicknameColor = nicknameColor,
            isBot = isBot,
            active = everSeen,
            team = team,
            teamName = TeamName(team),
            playerGroup = playerGroup,
            positionValid = hasPosition,
            alive = living,
            hp = living ? hp : everSeen ? 0 : -1,
            armor = armor,
            helmet = helmet,
            kit = kit,
            money = money,
            hasEconomy = money >= 0,
            ammo = ammo,
            reserve = reserve,
            kills = kills,
            deaths = deaths,
            assists = assists,
            flash = flash,
            angle = angle,
            held = held,
            primary = primary,
            secondary = secondary,
            nades = new List<string>(nades),
            items = new List<string>(items),
            disconnected = disconnected,
            hasBomb = living && hasBomb,
            scoped = living && scoped,
            planting = living && planting,
            defusing = living && defusing,
            isTarget = targetIndex == index,
        };
        // Without a position x, y, u and v keep the state's defaults; u and v also need a
        // calibrated projection.
        if (!hasPosition) return state;
        state.x = x;
        state.y = y;
        if (projection is { Calibrated: true })
        {
            state.u = projection.ToU(x);
            state.v = projection.ToV(y);
        }
        return state;
    }

    /// <summary>"CT" for side 0, "T" for side 1, null otherwise.</summary>
    public static string? TeamName(int team) => team switch
    {
        0 => "CT",
        1 => "T",
        _ => null,
    };
}
