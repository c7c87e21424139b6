using System.Numerics;
using Code.Entity;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;
using Replay.Live;

namespace QEX.Gameplay.Tests.Live;

/// <summary>
/// The observing client of a <see cref="LiveRig"/> furnished as the match view is: a tagged main camera with
/// the scene listener, the player binder with a view rig drawing into the scene's visibility area, whose fog
/// draws outside the mask; the spectator camera, vision and name tags on the registry's object.
/// </summary>
internal sealed class LiveSpectator
{
    public readonly LiveRig Rig;
    public readonly LiveSpectatorCamera View;
    public readonly LiveVisionController Vision;
    public readonly LiveNameTagOverlay Tags;
    public readonly Camera Camera;
    public readonly PlayerBinder Binder;
    public readonly AudioListener SceneListener;
    public readonly SpriteRenderer Fog;

    public LiveSpectator(LiveRig rig, bool viewRig = true)
    {
        Rig = rig;
        var world = rig.Client.World;
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -6);
        Camera = cameraObject.AddComponent<Camera>();
        SceneListener = cameraObject.AddComponent<AudioListener>();
        var area = new GameObject("VisibilityAreaMesh", world) { Tag = GameObjectTags.VisibilityAreaMesh };
        area.AddComponent<MeshFilter>();
        area.AddComponent<MeshUpdater>();
        var fog = new GameObject("Fog", world) { Tag = GameObjectTags.VisibilityAreaMesh };
        Fog = fog.AddComponent<SpriteRenderer>();
        Fog.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        var binderObject = new GameObject("PlayerBinder", world);
        binderObject.SetActive(false);
        Binder = binderObject.AddComponent<PlayerBinder>();
        Binder.sceneListener = SceneListener;
        if (viewRig) Binder.localPlayerComponentsPrefab = ViewRig;
        binderObject.SetActive(true);
        rig.Registry.Initialize();
        View = rig.Registry.GameObject.AddComponent<LiveSpectatorCamera>();
        Vision = rig.Registry.GameObject.AddComponent<LiveVisionController>();
        Tags = rig.Registry.GameObject.AddComponent<LiveNameTagOverlay>();
    }

    /// <summary>The local view rig: the visibility polygon that draws the fog's hole, and the player's listener.</summary>
    public static readonly Prefab ViewRig = new("LocalView", o =>
    {
        o.AddComponent<Visibility2D>();
        new GameObject("Listener", o.World).Transform.SetParent(o.Transform);
        o.Transform.GetChild(0).GameObject.AddComponent<AudioListener>();
    });

    public void Start()
    {
        View.Initialize(Rig.Registry);
        Vision.Initialize(Rig.Registry, View);
        Tags.Initialize(Rig.Registry, View, Vision);
    }

    public NetworkObject ClientCopy(GameObject serverObject) => Rig.Match.OnClient<NetworkObject>(Rig.Client, serverObject);

    public SpriteMaskInteraction Mask(GameObject serverObject) =>
        ClientCopy(serverObject).GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)[0].MaskInteraction;

    public void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Rig.Registry.Refresh();
            Rig.Match.Step();
        }
    }
}
