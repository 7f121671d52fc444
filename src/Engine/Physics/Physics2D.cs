using System;
using Engine.Simulation;

namespace Engine;

/// <summary>The 2D physics of the running host: gravity, layers and overlap queries.</summary>
/// <remarks>Queries look at the colliders where their transforms are now; results come in creation order.</remarks>
public static class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;

    /// <summary>Every layer.</summary>
    public const int AllLayers = Physics.AllLayers;

    internal static PhysicsScene2D? scene => PhysicsBinding.Find2D();

    internal static PhysicsScene2D? RequireScene() => PhysicsBinding.Require2D();

    /// <summary>Acceleration of gravity, (0, -9.81) by default.</summary>
    public static Vector2 gravity
    {
        get => RequireScene()?.gravity ?? new Vector2(0f, -9.81f);
        set
        {
            PhysicsScene2D? s = RequireScene();
            if (s != null)
            {
                s.gravity = value;
            }
        }
    }

    /// <summary>Whether queries report triggers.</summary>
    public static bool queriesHitTriggers
    {
        get => RequireScene()?.queriesHitTriggers ?? true;
        set
        {
            PhysicsScene2D? s = RequireScene();
            if (s != null)
            {
                s.queriesHitTriggers = value;
            }
        }
    }

    /// <summary>The first collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        Collider2D? first = null;
        scene?.Overlap(default, true, point, layerMask, null, null, true, out first);
        return first;
    }

    /// <summary>Every collider containing the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        scene?.OverlapAll(default, true, point, layerMask) ?? Array.Empty<Collider2D>();

    /// <summary>The first collider overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        Collider2D? first = null;
        scene?.Overlap(Shape2D.Circle(point, MathF.Max(0f, radius)), false, point, layerMask, null, null, true, out first);
        return first;
    }

    /// <summary>Every collider overlapping the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) =>
        scene?.OverlapAll(Shape2D.Circle(point, MathF.Max(0f, radius)), false, point, layerMask) ?? Array.Empty<Collider2D>();

    /// <summary>The colliders overlapping the circle into a buffer; returns how many were written.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return scene?.Overlap(Shape2D.Circle(point, MathF.Max(0f, radius)), false, point, layerMask, results, null, false, out _) ?? 0;
    }

    /// <summary>The first collider overlapping the box (<paramref name="angle"/> in degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
    {
        Collider2D? first = null;
        scene?.Overlap(Box(point, size, angle), false, point, layerMask, null, null, true, out first);
        return first;
    }

    /// <summary>Every collider overlapping the box.</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) =>
        scene?.OverlapAll(Box(point, size, angle), false, point, layerMask) ?? Array.Empty<Collider2D>();

    /// <summary>Makes colliders of the two layers pass through each other (or meet again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        RequireScene()?.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>Whether colliders of the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => scene?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    private static Shape2D Box(Vector2 point, Vector2 size, float angle) =>
        Shape2D.Box(point, new Vector2(MathF.Abs(size.x) * 0.5f, MathF.Abs(size.y) * 0.5f), angle * 0.017453292f);
}
