using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Shows its object while its tag is among the active weather tags (with the "FadeIn" and "FadeOut" states of an
/// optional animator). The active tags and the live objects belong to the host and outlast scene loads.
/// </summary>
public class WeatherGameObject : GameBehaviour
{
    public string weatherTag = string.Empty;

    public Animator? weatherTransition;

    /// <summary>The tags set last (empty at start).</summary>
    internal static string[] ActiveTags => HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s.Tags : Array.Empty<string>();

    /// <summary>Makes <paramref name="tags"/> (null counts as none) the active tags and shows or hides every live weather object.</summary>
    public static void SetActiveTags(string[]? tags)
    {
        State s = HostSlots.Require().Get<State>();
        s.Tags = tags ?? Array.Empty<string>();
        // A copy: switching an object on runs its callbacks, which may add or remove weather objects.
        s.Scratch.Clear();
        s.Scratch.AddRange(s.Live);
        foreach (WeatherGameObject w in s.Scratch)
        {
            if (!w.IsDestroyed)
            {
                w.Switch(Array.IndexOf(s.Tags, w.weatherTag) >= 0);
            }
        }
        s.Scratch.Clear();
    }

    /// <summary>Hides its own object; the fade-out animation calls it at its end.</summary>
    public void DisableSelf() => gameObject.SetActive(false);

    protected override void Awake()
    {
        State s = HostSlots.Require().Get<State>();
        s.Live.Add(this);
        if (weatherTransition != null)
        {
            weatherTransition.keepAnimatorStateOnDisable = true;
        }
        if (Array.IndexOf(s.Tags, weatherTag) < 0)
        {
            gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out State? s))
        {
            s.Live.Remove(this);
        }
    }

    private void Switch(bool on)
    {
        if (on)
        {
            if (weatherTransition == null)
            {
                gameObject.SetActive(true);
            }
            else if (!gameObject.activeInHierarchy)
            {
                gameObject.SetActive(true);
                weatherTransition.Play("FadeIn", 0, 0f);
            }
        }
        else if (weatherTransition != null)
        {
            weatherTransition.Play("FadeOut", 0, 0f);
        }
        else
        {
            gameObject.SetActive(false);
        }
    }

    private sealed class State
    {
        public string[] Tags = Array.Empty<string>();
        public readonly List<WeatherGameObject> Live = new();
        public readonly List<WeatherGameObject> Scratch = new();
    }
}
