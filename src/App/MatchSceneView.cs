using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using UI;
using UI.Panel;

namespace QEX.App;

/// <summary>
/// A match scene's client side in the window: the match's view and minimap, the HUD and the match's controls
/// of the character the view is bound to (Tab for the scoreboard, Esc for the game menu among them).
/// </summary>
public sealed class MatchSceneView : Component
{
    public GamePlayPanel? Hud { get; private set; }
    public GameObject? View { get; private set; }
    public MiniMap? MiniMap { get; private set; }

    /// <summary>The character the local view is bound to with its controls, if any.</summary>
    public NetworkObject? LocalCharacter => PlayerBinder.InstanceIn(World) is { BindControl: true } binder ? binder.BoundPlayer : null;

    /// <summary>Places the view and the HUD (the view listens for the map, so it stands before the map arrives) and the controls.</summary>
    public static MatchSceneView AddTo(GameObject obj, string logTag)
    {
        var view = obj.AddComponent<MatchSceneView>();
        if (MatchView.Place(obj.World, logTag) is { } placed) (view.View, view.MiniMap, _) = placed;
        if (PanelManager.InstanceIn(obj.World)?.GetPanel<GamePlayPanel>() is { } hud)
        {
            view.Hud = hud;
            hud.GameObject.SetActive(true);
        }
        PracticeSession.AddMatchControls(obj);
        return view;
    }

    /// <summary>The HUD outlives the scene (its panel manager does), so it goes out of sight with it.</summary>
    protected override void OnDestroy()
    {
        if (Hud != null && Alive(Hud))
        {
            Hud.ShowScoreInfoPanel(false);
            Hud.GameObject.SetActive(false);
        }
    }
}
