using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Tells the texts drawing with a font that its atlas was rebuilt, so that they rebuild their meshes. One
/// subscription to <see cref="Font.textureRebuilt"/> per host serves every tracked text of that host.
/// </summary>
public static class FontUpdateTracker
{
    /// <summary>Starts telling <paramref name="t"/> about rebuilds of its font.</summary>
    public static void TrackText(Text t)
    {
        Font? font = t.font;
        if (font is null || HostSlots.Current is not { } slots)
        {
            return;
        }
        Tracked tracked = slots.Get<Tracked>();
        if (!tracked.Texts.TryGetValue(font, out HashSet<Text>? texts))
        {
            texts = new HashSet<Text>();
            tracked.Texts.Add(font, texts);
        }
        texts.Add(t);
        if (!tracked.Subscribed)
        {
            tracked.Subscribed = true;
            Font.textureRebuilt += tracked.OnTextureRebuilt;
        }
    }

    /// <summary>Stops telling <paramref name="t"/> about rebuilds of its font.</summary>
    public static void UntrackText(Text t)
    {
        if (t.font is { } font)
        {
            Untrack(font, t);
        }
    }

    internal static void Untrack(Font font, Text t)
    {
        if (HostSlots.Current is not { } slots || !slots.TryGet(out Tracked? tracked)
            || !tracked.Texts.TryGetValue(font, out HashSet<Text>? texts))
        {
            return;
        }
        texts.Remove(t);
        if (texts.Count == 0)
        {
            tracked.Texts.Remove(font);
        }
    }

    // One host's tracked texts by font.
    private sealed class Tracked
    {
        public readonly Dictionary<Font, HashSet<Text>> Texts = new();
        public readonly Stack<List<Text>> Lists = new();
        public readonly Action<Font> OnTextureRebuilt;
        public bool Subscribed;

        public Tracked() => OnTextureRebuilt = Notify;

        private void Notify(Font font)
        {
            if (!Texts.TryGetValue(font, out HashSet<Text>? texts))
            {
                return;
            }
            // Texts may untrack themselves, or rebuild and so cause another rebuild, while they are told: tell a copy.
            List<Text> notify = Lists.Count > 0 ? Lists.Pop() : new List<Text>();
            notify.AddRange(texts);
            foreach (Text t in notify)
            {
                t.FontTextureChanged();
            }
            notify.Clear();
            Lists.Push(notify);
        }
    }
}
