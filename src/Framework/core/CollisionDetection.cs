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

    protected override void LateUpdate()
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
        for (int i = 0; i < list.Count; i++)
        {
            GameObject go = list[i];
            if (EngineObject.IsNullOrDestroyed(go))
            {
                continue;
            }
            bool inside = (go.transform.position - center).sqrMagnitude < limit;
            stayDic.TryGetValue(go, out bool was);
            if (inside)
            {
                (was ? onTriggerStay : onTriggerEnter)?.Invoke(go);
            }
            else if (was)
            {
                onTriggerExit?.Invoke(go);
            }
            stayDic[go] = inside;
        }
    }
}
