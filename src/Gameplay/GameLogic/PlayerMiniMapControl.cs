using Character;
using Code.Entity;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;
using UI;

namespace GameLogic;

/// <summary>
/// A character's icon on this client's minimap: teammates always show, in their side's colour (the viewed
/// character in <see cref="currentColor"/>); an enemy shows, in <see cref="enemyColor"/>, only while one of this
/// client's side has it in sight, and leaves a "Disappear" mark where it was lost. A client whose side is not
/// assigned yet shows nobody; once assigned without a side, everybody.
/// </summary>
public sealed class PlayerMiniMapControl : NetworkBehaviour
{
    public const string DisappearIconType = "Disappear";

    public string entityType = "Player";
    public Color currentColor = Color.White;
    public Color ctColor = Color.Blue;
    public Color tColor = Color.Yellow;
    public Color enemyColor = Color.Red;

    /// <summary>Layers that block a teammate's view.</summary>
    public int wallLayerMask;

    /// <summary>A teammate's full view cone, in degrees.</summary>
    public float viewAngle = 110f;

    private TeamControl? _teamControl;
    private Image? _miniMapImage;
    private bool _canSee;

    public Team Team => _teamControl?.GetTeam() ?? Team.None;

    protected override void Awake()
    {
        _teamControl = GetComponent<TeamControl>();
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnStartClient()
    {
        if (MiniMap.InstanceIn(World) is not { } miniMap || !miniMap.GameObject.ActiveInHierarchy) return;
        _miniMapImage = miniMap.RegisterEntity(entityType, Transform);
        miniMap.CachePlayerMiniMapControl(this, Team);
        _canSee = true;
    }

    protected override void OnStopClient()
    {
        if (MiniMap.InstanceIn(World) is { } miniMap && miniMap.GameObject.ActiveInHierarchy) miniMap.DeletePlayerMiniMapControlCache(this);
    }

    /// <summary>Whether this character, from where it stands and faces, sees a point.</summary>
    public bool Sees(System.Numerics.Vector2 point, float coneAngle, int walls) =>
        SightCone.Sees(World.Physics, Transform.Position2D, Transform.Up, point, coneAngle, walls);

    protected override void Update()
    {
        if (!IsClient || !Alive(_miniMapImage) || MiniMap.InstanceIn(World) is not { } miniMap) return;
        var helper = NetworkHelper.InstanceIn(World);
        var localTeam = helper?.ClientTeam ?? Team.None;
        if (localTeam == Team.None) _canSee = helper?.TeamAssigned ?? false;
        else if (localTeam != Team)
        {
            var watchers = localTeam == Team.CounterTerrorists ? miniMap.CtPlayerMiniMapControls : miniMap.TPlayerMiniMapControls;
            var seen = false;
            foreach (var watcher in watchers)
            {
                if (!Alive(watcher) || !watcher.Sees(Transform.Position2D, watcher.viewAngle, wallLayerMask)) continue;
                seen = true;
                break;
            }
            if (!seen && _canSee) miniMap.ShowImage(DisappearIconType, Transform.Position2D);
            _canSee = seen;
        }

        _miniMapImage!.GameObject.SetActive(_canSee);
        if (!_canSee) return;
        _miniMapImage.Color = PlayerBinder.InstanceIn(World)?.BoundPlayer == NetworkObject ? currentColor
            : localTeam == Team.None || localTeam == Team ? (Team == Team.CounterTerrorists ? ctColor : tColor)
            : enemyColor;
    }
}
