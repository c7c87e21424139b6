using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Framework.UI;
using UI;
using UI.Panel;

namespace QEX.App;

/// <summary>
/// A client's view of a match from the server package: the view objects, whose camera takes over from the boot
/// scene's, the minimap and the flash overlay, whose ghost shows the view's snapshot.
/// </summary>
internal static class MatchView
{
    public const string ViewLocation = "Assets/Gameplay/View/Match.prefab";
    public const string MiniMapLocation = "Assets/Gameplay/UI/MiniMap.prefab";
    public const string FlashOverlayLocation = "Assets/Gameplay/UI/FlashOverlay.prefab";

    /// <summary>The view, and the minimap and flash overlay on a canvas of their own; null, after logging, when the package lacks them.</summary>
    public static (GameObject View, MiniMap? MiniMap, FlashUIEffect? FlashOverlay)? Place(EngineWorld world, string logTag)
    {
        if (ResLoader.LoadSync<Prefab>(MiniMapLocation) is not { } miniMap || ResLoader.LoadSync<Prefab>(FlashOverlayLocation) is not { } flashOverlay)
        {
            EngineLog.Error("[" + logTag + "] The minimap " + MiniMapLocation + " or the flash overlay " + FlashOverlayLocation + " is not in the server package.");
            return null;
        }
        if (PlaceView(world, logTag) is not { } placed) return null;
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        var map = miniMap.Instantiate(canvas.Transform).GetComponentInChildren<MiniMap>();
        var overlay = flashOverlay.Instantiate(canvas.Transform).GetComponent<FlashUIEffect>();
        if (overlay?.ghostPanel is { } ghost) FollowSnapshot(placed, ghost);
        return (placed, map, overlay);
    }

    /// <summary>The view alone, for a client whose HUD carries the minimap and the flash overlay; null, after logging, when the package lacks it.</summary>
    public static GameObject? PlaceView(EngineWorld world, string logTag)
    {
        if (ResLoader.LoadSync<Prefab>(ViewLocation) is not { } view)
        {
            EngineLog.Error("[" + logTag + "] The match view " + ViewLocation + " is not in the server package.");
            return null;
        }
        var placed = view.Instantiate(null);
        var own = placed.GetComponentsInChildren<Camera>(includeInactive: true);
        foreach (var camera in world.FindComponents<Camera>())
            if (camera.GameObject.CompareTag(Camera.MainCameraTag) && !own.Contains(camera)) camera.GameObject.SetActive(false);
        return placed;
    }

    /// <summary>Shows the view's flash snapshot in an image; the snapshot's sprite is made when its camera starts, after the view is placed.</summary>
    public static void FollowSnapshot(GameObject view, Image? ghost)
    {
        if (ghost != null && view.GetComponent<GameLogic.PlayerBinder>()?.flashGhostCameraSpriteRender is { } snapshot) snapshot.setSprite += sprite => ghost.Sprite = sprite;
    }

    /// <summary>Shows the HUD over a placed view: the HUD's flash ghost follows the view's snapshot.</summary>
    public static GamePlayPanel? ShowHud(EngineWorld world, GameObject? view)
    {
        var hud = PanelManager.InstanceIn(world)?.ShowPanel(GamePlayPanelName) as GamePlayPanel;
        if (hud != null && view != null) FollowSnapshot(view, hud.flashGhostImage);
        return hud;
    }

    private const string GamePlayPanelName = "GamePlay";
}
