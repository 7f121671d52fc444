using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine.Animating;

/// <summary>
/// The frame's animation pass of one host, kept in its slot store: every enabled animator and clip player is
/// stepped after update, sequences and finished background operations, just before late update, so late update
/// sees the new pose. Before rendering, skinned renderers that update when off screen get bounds that follow their
/// bones. The players are let go when the host quits.
/// </summary>
internal sealed class AnimationSystem : IDisposable
{
    // Last of the phase before late update, after any other hook there.
    private const int PASS_ORDER = int.MaxValue;

    private static readonly Func<EngineHost, AnimationSystem> s_Create = static host => new AnimationSystem(host);

    private readonly EngineHost m_Host;
    private readonly Action m_Pass;
    private readonly Action m_Bounds;
    private readonly Action m_Quit;
    private readonly List<IAnimationPlayer?> m_Players = new();
    private bool m_Passing;
    private int m_Holes;

    private AnimationSystem(EngineHost host)
    {
        m_Host = host;
        m_Pass = Pass;
        m_Bounds = UpdateSkinBounds;
        m_Quit = Release;
        host.AddFrameHook(FramePhase.BackgroundOperations, m_Pass, PASS_ORDER);
        host.AddFrameHook(FramePhase.PreRender, m_Bounds);
        host.AppState.m_Quitting += m_Quit;
    }

    /// <summary>Players in the pass (holes included), for tests.</summary>
    internal int PlayerCount => m_Players.Count;

    public static void Register(IAnimationPlayer player)
    {
        EngineHost? host = EngineHost.Current;
        if (player.PassIndex >= 0 || host is null || host.IsDisposed || host.HasQuit)
        {
            return;
        }

        AnimationSystem system = host.Slots.Get(s_Create);
        player.PassIndex = system.m_Players.Count;
        system.m_Players.Add(player);
    }

    public static void Unregister(IAnimationPlayer player)
    {
        int i = player.PassIndex;
        player.PassIndex = -1;
        if (i < 0 || HostSlots.Current is not { } slots || !slots.TryGet(out AnimationSystem? system))
        {
            return;
        }

        List<IAnimationPlayer?> players = system.m_Players;
        if (i >= players.Count || !ReferenceEquals(players[i], player))
        {
            return;
        }

        players[i] = null;
        system.m_Holes++;
        if (!system.m_Passing)
        {
            system.Compact();
        }
    }

    public void Dispose()
    {
        Release();
        m_Host.RemoveFrameHook(FramePhase.BackgroundOperations, m_Pass);
        m_Host.RemoveFrameHook(FramePhase.PreRender, m_Bounds);
        m_Host.AppState.m_Quitting -= m_Quit;
    }

    private void Release()
    {
        foreach (IAnimationPlayer? p in m_Players)
        {
            if (p != null)
            {
                p.PassIndex = -1;
            }
        }

        m_Players.Clear();
        m_Holes = 0;
    }

    private void Pass()
    {
        float dt = Time.deltaTime;
        float unscaled = Time.unscaledDeltaTime;
        m_Passing = true;
        try
        {
            // Players enabled during the pass (by an event handler, say) start next frame.
            int n = m_Players.Count;
            for (int i = 0; i < n && i < m_Players.Count; i++)
            {
                IAnimationPlayer? p = m_Players[i];
                if (p is null)
                {
                    continue;
                }

                try
                {
                    p.FrameUpdate(dt, unscaled);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, p as Object);
                }
            }
        }
        finally
        {
            m_Passing = false;
            if (m_Holes > 0)
            {
                Compact();
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Players.Count; r++)
        {
            IAnimationPlayer? p = m_Players[r];
            if (p != null)
            {
                p.PassIndex = w;
                m_Players[w++] = p;
            }
        }

        m_Players.RemoveRange(w, m_Players.Count - w);
        m_Holes = 0;
    }

    private void UpdateSkinBounds()
    {
        if (!m_Host.Slots.TryGet(out RenderSystem? render))
        {
            return;
        }

        List<Renderer> renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is SkinnedMeshRenderer { updateWhenOffscreen: true } skinned && !skinned.IsDestroyed)
            {
                SkinBounds.Update(skinned);
            }
        }
    }
}
