using System.Numerics;
using System.Text.Json.Serialization;
using Code.Entity;
using Code.Framework.Singleton;
using Code.Resource;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace GameLogic;

/// <summary>
/// Owns the game camera of the match scene, and, while no character is bound, the free visibility point
/// that a fixed camera pose from the server comes with.
/// </summary>
public sealed class ClientCameraControl : MonoSingleton<ClientCameraControl>
{
    /// <summary>Template of the free visibility point; it carries a <see cref="Visibility2D"/>.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? visibilityPointPrefab;

    /// <summary>The game camera, with its <see cref="FollowCamera2D"/>.</summary>
    public Camera? targetCamera;

    private GameObject? _visibilityPoint;

    protected override bool IsPersistent => false;

    /// <summary>The placed free visibility point, if any.</summary>
    public GameObject? VisibilityPoint => _visibilityPoint != null && Alive(_visibilityPoint) ? _visibilityPoint : null;

    /// <summary>Moves the game camera to the point (keeping its height) with its up vector along the direction.</summary>
    public void SetCameraTransform(Vector2 position, Vector2 direction)
    {
        if (targetCamera == null) return;
        var t = targetCamera.Transform;
        t.Position = new Vector3(position, t.Position.Z);
        t.Up = direction;
    }

    /// <summary>Replaces the free visibility point by a new one at the position, drawing into the scene's visibility mesh.</summary>
    public void SetVisibilityPoint(Vector2 position)
    {
        RemoveVisibilityPoint();
        if (visibilityPointPrefab == null) return;
        _visibilityPoint = visibilityPointPrefab.Instantiate(new Vector3(position, 0f), Quaternion.Identity, null, World);
        if (_visibilityPoint.GetComponentInChildren<Visibility2D>() is { } view) view.meshUpdater = VisibilityAreaMesh(World);
    }

    public void RemoveVisibilityPoint()
    {
        if (VisibilityPoint is { } point) Destroy(point);
        _visibilityPoint = null;
    }

    /// <summary>The mesh batch of the scene object tagged "VisibilityAreaMesh", which every view draws into.</summary>
    internal static MeshUpdater? VisibilityAreaMesh(EngineWorld world)
    {
        foreach (var updater in world.FindComponents<MeshUpdater>())
            if (updater.GameObject.CompareTag(GameObjectTags.VisibilityAreaMesh)) return updater;
        return null;
    }
}
