using System;

namespace Engine.UI;

/// <summary>The clippers of the running host; the canvas update asks each to clip once layout has settled.</summary>
public sealed class ClipperRegistry
{
    private readonly IndexedSet<IClipper> m_Clippers = new();

    /// <summary>The registry of the running host.</summary>
    public static ClipperRegistry instance => UISystem.Get().Clippers;

    /// <summary>Adds a clipper.</summary>
    public static void Register(IClipper c)
    {
        if (c is not null)
        {
            instance.m_Clippers.AddUnique(c);
        }
    }

    /// <summary>Removes a clipper.</summary>
    public static void Unregister(IClipper c)
    {
        if (c is not null)
        {
            UISystem.Find()?.Clippers.m_Clippers.Remove(c);
        }
    }

    /// <summary>Runs every clipper (outer masks first, as they were enabled).</summary>
    public void Cull()
    {
        for (int i = 0; i < m_Clippers.Count; i++)
        {
            IClipper c = m_Clippers[i];
            try
            {
                c.PerformClipping();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c as Object);
            }
        }
    }
}
