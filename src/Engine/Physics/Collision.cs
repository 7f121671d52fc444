using System;

namespace Engine;

/// <summary>
/// What a collision callback receives: the other collider and how the two touch. The record of a pair is reused for
/// its stay callbacks, so read it inside the callback.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] m_Contacts;
    private int m_ContactCount;

    internal Collision(Collider collider, int capacity)
    {
        this.collider = collider;
        m_Contacts = capacity == 0 ? Array.Empty<ContactPoint>() : new ContactPoint[capacity];
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; }

    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>The other collider's rigid body, if any.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>Velocity of the other body relative to this one as the step began (the impact speed on enter).</summary>
    public Vector3 relativeVelocity { get; private set; }

    /// <summary>Number of contact points.</summary>
    public int contactCount => m_ContactCount;

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] contacts => m_Contacts.AsSpan(0, m_ContactCount).ToArray();

    /// <summary>The contact point at <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)m_ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return m_Contacts[index];
    }

    internal void Reset(Collider other, Vector3 relative)
    {
        collider = other;
        relativeVelocity = relative;
        m_ContactCount = 0;
    }

    internal void AddContact(in ContactPoint point)
    {
        if (m_ContactCount < m_Contacts.Length)
        {
            m_Contacts[m_ContactCount++] = point;
        }
    }
}
