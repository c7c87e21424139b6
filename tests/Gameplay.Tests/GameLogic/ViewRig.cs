using System.Numerics;
using Code.Entity;
using Code.ItemTypes;
using CommonUtil;
using GameLogic;
using Code.Items;
using Character;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>
/// A match with the shipped character and the helper channel, and on the client the view objects of the
/// match scene: game camera, camera control, binder with its rig, visibility mesh, scene listener and the
/// flash ghost snapshot.
/// </summary>
internal sealed class ViewRig : IDisposable
{
    /// <summary>Normal and scoped screen offsets as fractions of the field of view, as the match scene sets them.</summary>
    public const float NormalScreenYOffset = 0.6f;
    public const float ScopedScreenYOffset = 0.8f;

    public static readonly Prefab HelperTemplate = new("NetworkHelper", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkHelper>();
    });

    public static readonly Prefab LocalRigTemplate = new("LocalPlayerComponents", o =>
    {
        // Its fan collider moves with the character's body: on the layer that queries leave out.
        o.Layer = 2;
        var view = o.AddComponent<Visibility2D>();
        view.fanShape = true;
        view.fanAngle = 110f;
        view.detectDistance = 30f;
        view.detectContactFilter = ContactFilter2D.FromLayerMask(Visibility2D.StaticOcclusionLayerMask, true);
        o.AddComponent<AudioListener>();
    });

    public static readonly Prefab PointTemplate = new("VisibilityPoint", o => o.AddComponent<Visibility2D>().detectDistance = 30f);

    public readonly MatchRig Match;
    public readonly GameObject Helper;

    public ViewRig()
    {
        Match = new MatchRig(new MatchRigOptions { Templates = [ShippedContent.Character, HelperTemplate], ShippedContent = true });
        Helper = Match.Spawn(HelperTemplate, Vector2.Zero);
        var world = Client.World;
        using var _ = world.MakeCurrent();
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        Follow = cameraObject.AddComponent<FollowCamera2D>();
        Control = new GameObject("CameraControl", world).AddComponent<ClientCameraControl>();
        Control.targetCamera = Camera;
        Control.visibilityPointPrefab = PointTemplate;
        var area = new GameObject("VisibilityAreaMesh", world) { Tag = GameObjectTags.VisibilityAreaMesh };
        area.AddComponent<MeshFilter>();
        Area = area.AddComponent<MeshUpdater>();
        Listener = new GameObject("SceneListener", world).AddComponent<AudioListener>();
        var ghost = new GameObject("FlashGhostCamera", world);
        ghost.AddComponent<Camera>();
        Ghost = ghost.AddComponent<CameraSpriteRender>();

        var binderObject = new GameObject("PlayerBinder", world);
        binderObject.SetActive(false);
        Binder = binderObject.AddComponent<PlayerBinder>();
        Binder.localPlayerComponentsPrefab = LocalRigTemplate;
        Binder.sceneListener = Listener;
        Binder.flashGhostCameraSpriteRender = Ghost;
        Binder.normalCameraScreenYOffset = NormalScreenYOffset;
        Binder.scopedCameraScreenYOffset = ScopedScreenYOffset;
        binderObject.SetActive(true);
        PlayerBindingEvents.Of(world).OnBoundPlayerChanged += () => Events++;
    }

    public NetPeer Client => Match.Clients[0];
    public Camera Camera { get; }
    public FollowCamera2D Follow { get; }
    public ClientCameraControl Control { get; }
    public MeshUpdater Area { get; }
    public AudioListener Listener { get; }
    public CameraSpriteRender Ghost { get; }
    public PlayerBinder Binder { get; }

    /// <summary>How often the client's binding notice was raised.</summary>
    public int Events { get; private set; }

    public NetworkHelper ServerHelper => Helper.GetComponent<NetworkHelper>()!;
    public NetworkHelper ClientHelper => Match.OnClient<NetworkHelper>(Client, Helper);
    public NetworkConnection ClientConnection => Match.ConnectionOf(Client);

    /// <summary>A character owned by the client.</summary>
    public GameObject SpawnCharacter(Vector2 at, float rotationZ = 0f) => Match.Spawn(ShippedContent.Character, at, ClientConnection, rotationZ);

    public static int IdOf(GameObject obj) => obj.GetComponent<NetworkObject>()!.ObjectId;

    /// <summary>The client's copy of a server object.</summary>
    public T OnClient<T>(GameObject serverObject) where T : class => Match.OnClient<T>(Client, serverObject);

    /// <summary>Gives the character the shipped sniper rifle in hand, once the client's gun behaviour is on.</summary>
    public void ArmWithScope(GameObject character)
    {
        var type = Match.OnServer(() => ItemTypeManager.GetItemType("awp")) as GunType
            ?? throw new InvalidOperationException("the shipped catalog has no awp");
        Match.OnServer(() => character.GetComponent<ItemManage>()!.AddItem(new Gun(type)));
        Match.StepUntil(() => OnClient<GunFire>(character).Enabled, what: "armed");
    }

    public void Dispose() => Match.Dispose();
}
