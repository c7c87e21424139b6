/*
 * Gives static access to the physics scene of the current world. Settings, steps and queries go to
 * that scene, which is looked up again at each use, so they follow a change of the current world.
 * The layer-pair calls go to the process-wide LayerCollisionMatrix instead, and ClosestPoint asks
 * the collider itself. No state is kept here.
 */
using System.Numerics;

namespace QEX.Engine;

/// <summary>
/// The 2D physics of the current world (<see cref="EngineWorld.Current"/>): settings, stepping and queries.
/// Queries given a buffer write into it without allocating and return the count; hits come nearest first,
/// overlaps lowest instance id first.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// All layer bits except bit 2, that is ~4 = -5.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// -1 has all 32 bits set, so this mask also includes the layer that the default mask leaves
    /// out.
    /// </summary>
    public const int AllLayers = -1;

    private static PhysicsScene2D Scene => EngineWorld.Current.Physics;

    public static bool AutoSimulation { get => Scene.AutoSimulation; set => Scene.AutoSimulation = value; }
    public static Vector2 Gravity { get => Scene.Gravity; set => Scene.Gravity = value; }
    public static bool QueriesHitTriggers { get => Scene.QueriesHitTriggers; set => Scene.QueriesHitTriggers = value; }
    public static bool QueriesStartInColliders { get => Scene.QueriesStartInColliders; set => Scene.QueriesStartInColliders = value; }

    /// <summary>
    /// Steps whatever AutoSimulation says; a zero, negative, NaN or infinite time returns false and
    /// moves nothing.
    /// </summary>
    public static bool Simulate(float deltaSeconds) => Scene.Simulate(deltaSeconds);
    /// <summary>
    /// Steps and valid queries already sync before they work, so this is for code that needs the
    /// physics up to date at some other moment.
    /// </summary>
    public static void SyncTransforms() => Scene.SyncTransforms();

    /// <summary>Stops (or restores) contacts between two layers, process-wide.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => LayerCollisionMatrix.SetIgnore(layer1, layer2, ignore);
    /// <summary>
    /// Gives false for an index outside 0 to 31, where IgnoreLayerCollision throws.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => LayerCollisionMatrix.IsIgnored(layer1, layer2);

    /// <summary>Every layer contacts every layer again.</summary>
    public static void ResetLayerCollisions() => LayerCollisionMatrix.Reset();

    /// <summary>
    /// The direction may have any length, as the scene normalises it; a zero direction or a
    /// negative distance gives the default hit.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene.Raycast(origin, direction, distance, layerMask);

    /// <summary>
    /// The filter alone decides about triggers here; QueriesHitTriggers is used only by the
    /// overloads that take a layer mask.
    /// </summary>
    public static int Raycast(Vector2 origin, Vector2 direction, ContactFilter2D filter, RaycastHit2D[] results, float distance = float.PositiveInfinity) =>
        Scene.Raycast(origin, direction, filter, results, distance);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene.RaycastAll(origin, direction, distance, layerMask);

    /// <summary>
    /// Equal start and end points leave no direction, so the result is the default hit.
    /// </summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) => Scene.Linecast(start, end, layerMask);

    public static int Linecast(Vector2 start, Vector2 end, ContactFilter2D filter, RaycastHit2D[] results) => Scene.Linecast(start, end, filter, results);

    /// <summary>
    /// A radius of 0 is allowed; a negative or NaN radius finds nothing.
    /// </summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene.CircleCast(origin, radius, direction, distance, layerMask);

    public static int CircleCast(Vector2 origin, float radius, Vector2 direction, ContactFilter2D filter, RaycastHit2D[] results, float distance = float.PositiveInfinity) =>
        Scene.CircleCast(origin, radius, direction, filter, results, distance);

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => Scene.OverlapCircle(point, radius, layerMask);

    public static int OverlapCircle(Vector2 point, float radius, ContactFilter2D filter, Collider2D[] results) => Scene.OverlapCircle(point, radius, filter, results);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => Scene.OverlapCircleAll(point, radius, layerMask);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => Scene.OverlapPoint(point, layerMask);

    public static int OverlapPoint(Vector2 point, ContactFilter2D filter, Collider2D[] results) => Scene.OverlapPoint(point, filter, results);

    /// <summary>
    /// Returns 0 when the collider is not registered in the current world's scene.
    /// </summary>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results) => Scene.OverlapCollider(collider, filter, results);

    /// <summary>The point itself when inside the collider, else the nearest point of its outline.</summary>
    public static Vector2 ClosestPoint(Vector2 point, Collider2D collider) => collider.ClosestPoint(point);
}
