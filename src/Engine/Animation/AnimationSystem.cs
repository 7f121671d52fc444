using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine.Animating;

/// <summary>
/// The frame's animation pass, tied to the current host: every enabled animator and clip player is stepped after
/// update, sequences and finished background operations, just before late update, so late update sees the new
/// pose. Before rendering, skinned renderers that update when off screen get bounds that follow their bones.
/// </summary>
internal static class AnimationSystem
{
    // Last of the phase before late update, after any other hook there.
    private const int PASS_ORDER = int.MaxValue;

    private static readonly Action s_Pass = Pass;
    private static readonly Action s_Bounds = UpdateSkinBounds;
    private static readonly Action s_Quit = Release;
    private static readonly List<IAnimationPlayer?> s_Players = new();
    private static EngineHost? s_Host;
    private static bool s_Passing;
    private static int s_Holes;

    public static void Register(IAnimationPlayer player)
    {
        if (player.PassIndex >= 0 || !Bind())
        {
            return;
        }

        player.PassIndex = s_Players.Count;
        s_Players.Add(player);
    }

    public static void Unregister(IAnimationPlayer player)
    {
        int i = player.PassIndex;
        player.PassIndex = -1;
        if (i < 0 || i >= s_Players.Count || !ReferenceEquals(s_Players[i], player))
        {
            return;
        }

        s_Players[i] = null;
        s_Holes++;
        if (!s_Passing)
        {
            Compact();
        }
    }

    private static bool Bind()
    {
        EngineHost? host = EngineHost.Current;
        if (host is null || host.IsDisposed || host.HasQuit)
        {
            return false;
        }

        if (!ReferenceEquals(host, s_Host))
        {
            Release();
            s_Host = host;
            host.AddFrameHook(FramePhase.BackgroundOperations, s_Pass, PASS_ORDER);
            host.AddFrameHook(FramePhase.PreRender, s_Bounds);
            Application.quitting += s_Quit;
        }

        return true;
    }

    private static void Release()
    {
        foreach (IAnimationPlayer? p in s_Players)
        {
            if (p != null)
            {
                p.PassIndex = -1;
            }
        }

        s_Players.Clear();
        s_Holes = 0;
        s_Host = null;
    }

    private static void Pass()
    {
        if (!ReferenceEquals(EngineHost.Current, s_Host))
        {
            return;
        }

        float dt = Time.deltaTime;
        float unscaled = Time.unscaledDeltaTime;
        s_Passing = true;
        try
        {
            // Players enabled during the pass (by an event handler, say) start next frame.
            int n = s_Players.Count;
            for (int i = 0; i < n; i++)
            {
                IAnimationPlayer? p = s_Players[i];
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
            s_Passing = false;
            if (s_Holes > 0)
            {
                Compact();
            }
        }
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_Players.Count; r++)
        {
            IAnimationPlayer? p = s_Players[r];
            if (p != null)
            {
                p.PassIndex = w;
                s_Players[w++] = p;
            }
        }

        s_Players.RemoveRange(w, s_Players.Count - w);
        s_Holes = 0;
    }

    private static void UpdateSkinBounds()
    {
        if (!RenderSystem.HasCurrent)
        {
            return;
        }

        List<Renderer> renderers = RenderSystem.Current.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is SkinnedMeshRenderer { updateWhenOffscreen: true } skinned && !skinned.IsDestroyed)
            {
                SkinBounds.Update(skinned);
            }
        }
    }
}
