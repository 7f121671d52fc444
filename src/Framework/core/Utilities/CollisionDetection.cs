using System;
using System.Collections.Generic;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Raises enter, stay and exit callbacks by plain distance from this object to each object of a list, without
/// physics, once per frame after every update. Reached by scripts through the binding's reflection.
/// </summary>
public class CollisionDetection : GameBehaviour
{
    // Serialised and inspected by these names.
#pragma warning disable IDE1006
    private List<GameObject> detectionList = new();
    private readonly Dictionary<GameObject, bool> stayDic = new();
    private float detecDistance;
    private bool isOpenTrigger;
#pragma warning restore IDE1006

    // The inside state of the object at each list index as of the last pass: while the list keeps its order a
    // pass reads and writes these alone. A changed state is written back into the map (the state of record) before
    // the map is read for an object that turned up at another index, and when its index empties.
    private GameObject?[] m_SlotObject = [];
    private bool[] m_SlotInside = [];
    private bool[] m_SlotDirty = [];

    /// <summary>Raised when an object comes inside the radius.</summary>
    public Action<GameObject>? onTriggerEnter;

    /// <summary>Raised when an object goes outside the radius.</summary>
    public Action<GameObject>? onTriggerExit;

    /// <summary>Raised at every pass while an object stays inside.</summary>
    public Action<GameObject>? onTriggerStay;

    /// <summary>
    /// Watches <paramref name="list"/> (the caller's own list, not a copy) with radius <paramref name="detecDis"/>;
    /// every object in it starts outside. Objects the caller adds later start outside too.
    /// </summary>
    public void SetCollisionDetec(List<GameObject> list, float detecDis, bool isTrigger)
    {
        FlushSlots();
        Array.Clear(m_SlotObject);
        detectionList = list ?? new List<GameObject>();
        detecDistance = detecDis;
        isOpenTrigger = isTrigger;
        foreach (GameObject go in detectionList)
        {
            if (!EngineObject.IsNullOrDestroyed(go))
            {
                stayDic[go] = false;
            }
        }
    }

    /// <summary>Switches the pass on or off; the inside states stay.</summary>
    public void SetIsTrigger(bool isTrigger) => isOpenTrigger = isTrigger;

    protected override void LateUpdate() => DetectPass();

    /// <summary>One pass over the list, as after every frame's updates.</summary>
    internal void DetectPass()
    {
        if (!isOpenTrigger)
        {
            return;
        }
        Vector3 center = transform.position;
        float radius = detecDistance;
        // Squared distances: the same strict comparison without a root per object.
        float limit = radius > 0f ? radius * radius : -1f;
        List<GameObject> list = detectionList;
        int count = list.Count;
        if (m_SlotObject.Length < count)
        {
            Array.Resize(ref m_SlotObject, count);
            Array.Resize(ref m_SlotInside, count);
            Array.Resize(ref m_SlotDirty, count);
        }
        for (int i = count; i < m_SlotObject.Length; i++)
        {
            Release(i);
        }
        bool flushed = false;
        for (int i = 0; i < count && i < m_SlotObject.Length; i++)
        {
            GameObject go = list[i];
            if (EngineObject.IsNullOrDestroyed(go))
            {
                // Skipped: a destroyed object keeps its last state in the map.
                Release(i);
                continue;
            }
            bool inside = (go.transform.position - center).sqrMagnitude < limit;
            if (!ReferenceEquals(m_SlotObject[i], go))
            {
                if (!flushed)
                {
                    FlushSlots();
                    flushed = true;
                }
                Release(i);
                // An object added after SetCollisionDetec has no entry and starts outside.
                stayDic.TryGetValue(go, out bool known);
                m_SlotObject[i] = go;
                m_SlotInside[i] = known;
            }
            bool was = m_SlotInside[i];
            if (inside != was)
            {
                m_SlotInside[i] = inside;
                m_SlotDirty[i] = true;
            }
            if (inside)
            {
                (was ? onTriggerStay : onTriggerEnter)?.Invoke(go);
            }
            else if (was)
            {
                onTriggerExit?.Invoke(go);
            }
        }
    }

    private void Release(int i)
    {
        if (m_SlotObject[i] is { } go)
        {
            if (m_SlotDirty[i])
            {
                stayDic[go] = m_SlotInside[i];
                m_SlotDirty[i] = false;
            }
            m_SlotObject[i] = null;
        }
    }

    private void FlushSlots()
    {
        for (int i = 0; i < m_SlotObject.Length; i++)
        {
            if (m_SlotDirty[i] && m_SlotObject[i] is { } go)
            {
                stayDic[go] = m_SlotInside[i];
            }
            m_SlotDirty[i] = false;
        }
    }
}
