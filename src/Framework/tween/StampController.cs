using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Keeps a ring of <see cref="amount"/> copies of <see cref="goStamp"/> under <see cref="parent"/>, placed when the
/// count changes, and spins its own transform about its up axis.
/// </summary>
public sealed class StampController : GameBehaviour
{
    // Single-precision degrees to radians, as the ring has always been placed with.
    private const float DEG_TO_RAD = 0.017453292f;

    public GameObject? parent;
    public GameObject? goStamp;
    public float radius = 1.5f;
    public float speed = 20f;
    public float posY;
    public int amount;
    public List<Transform?> transList = new();

    [System.NonSerialized]
    private int m_LastAmount;

    /// <summary>Destroys every copy at once and sets the count to 0.</summary>
    public void DataRestore()
    {
        for (int i = transList.Count - 1; i >= 0; i--)
        {
            if (transList[i] is { } t && !t.IsDestroyed)
            {
                DestroyImmediate(t.gameObject);
            }
        }
        transList.Clear();
        amount = 0;
        m_LastAmount = 0;
    }

    protected override void OnEnable() => DataRestore();

    protected override void Update()
    {
        if (amount != m_LastAmount)
        {
            Rebuild();
        }
        transform.Rotate(new Vector3(0f, speed * Time.deltaTime, 0f), Space.Self);
    }

    private void Rebuild()
    {
        // A negative count keeps no copies.
        int want = amount < 0 ? 0 : amount;
        while (transList.Count > want)
        {
            int last = transList.Count - 1;
            if (transList[last] is { } t && !t.IsDestroyed)
            {
                DestroyImmediate(t.gameObject);
            }
            transList.RemoveAt(last);
        }
        if (goStamp != null && parent != null)
        {
            while (transList.Count < want)
            {
                transList.Add(Instantiate(goStamp, parent.transform).transform);
            }
        }
        m_LastAmount = amount;
        if (want == 0)
        {
            return;
        }
        int step = 360 / want;
        for (int i = 0; i < transList.Count; i++)
        {
            if (transList[i] is { } t)
            {
                float a = step * i * DEG_TO_RAD;
                t.localPosition = new Vector3(radius * MathF.Cos(a), posY, radius * MathF.Sin(a));
            }
        }
    }
}
