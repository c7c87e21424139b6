using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI;

namespace QEX.App;

/// <summary>A client's view of a match from the server package: the view objects, whose camera takes over from the boot scene's, and the minimap.</summary>
internal static class MatchView
{
    public const string ViewLocation = "Assets/Gameplay/View/Match.prefab";
    public const string MiniMapLocation = "Assets/Gameplay/UI/MiniMap.prefab";

    /// <summary>The view and the minimap, on a canvas of its own; null, after logging, when the package lacks them.</summary>
    public static (GameObject View, MiniMap? MiniMap)? Place(EngineWorld world, string logTag)
    {
        if (ResLoader.LoadSync<Prefab>(ViewLocation) is not { } view || ResLoader.LoadSync<Prefab>(MiniMapLocation) is not { } miniMap)
        {
            EngineLog.Error("[" + logTag + "] The match view " + ViewLocation + " or the minimap " + MiniMapLocation + " is not in the server package.");
            return null;
        }
        var placed = view.Instantiate(null);
        var own = placed.GetComponentsInChildren<Camera>(includeInactive: true);
        foreach (var camera in world.FindComponents<Camera>())
            if (camera.GameObject.CompareTag(Camera.MainCameraTag) && !own.Contains(camera)) camera.GameObject.SetActive(false);
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        return (placed, miniMap.Instantiate(canvas.Transform).GetComponent<MiniMap>());
    }
}
