namespace Engine.EventSystems;

/// <summary>One hit of a raycast into the UI (or scene): the object hit and how to order it.</summary>
public struct RaycastResult
{
    private GameObject? m_GameObject;

    /// <summary>The object hit.</summary>
    public GameObject? gameObject
    {
        readonly get => m_GameObject;
        set => m_GameObject = value;
    }

    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? module;

    /// <summary>Distance from the ray's origin.</summary>
    public float distance;

    /// <summary>Order among the raycaster's own hits.</summary>
    public float index;

    /// <summary>Draw depth of the hit graphic (higher is in front).</summary>
    public int depth;

    /// <summary>Sorting layer of the hit's canvas.</summary>
    public int sortingLayer;

    /// <summary>Sorting order of the hit's canvas.</summary>
    public int sortingOrder;

    /// <summary>World position of the hit.</summary>
    public Vector3 worldPosition;

    /// <summary>World normal at the hit.</summary>
    public Vector3 worldNormal;

    /// <summary>Screen position of the ray.</summary>
    public Vector2 screenPosition;

    /// <summary>Display index of the hit.</summary>
    public int displayIndex;

    /// <summary>True when there is a hit.</summary>
    public readonly bool isValid => module is not null && m_GameObject is not null;

    /// <summary>Clears the result.</summary>
    public void Clear() => this = default;

    /// <inheritdoc/>
    public override readonly string ToString() =>
        isValid ? $"Name: {m_GameObject!.name}, module: {module!.GetType().Name}, distance: {distance}, depth: {depth}, sortingOrder: {sortingOrder}" : string.Empty;
}
