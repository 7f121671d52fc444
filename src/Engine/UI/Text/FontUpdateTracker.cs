using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Tells the texts drawing with a font that its atlas was rebuilt, so that they rebuild their meshes. One
/// subscription to <see cref="Font.textureRebuilt"/> serves every tracked text.
/// </summary>
public static class FontUpdateTracker
{
    private static readonly Dictionary<Font, HashSet<Text>> s_Tracked = new();
    private static readonly Stack<List<Text>> s_Lists = new();
    private static bool s_Subscribed;

    /// <summary>Starts telling <paramref name="t"/> about rebuilds of its font.</summary>
    public static void TrackText(Text t)
    {
        Font? font = t.font;
        if (font is null)
        {
            return;
        }
        if (!s_Tracked.TryGetValue(font, out HashSet<Text>? texts))
        {
            texts = new HashSet<Text>();
            s_Tracked.Add(font, texts);
        }
        texts.Add(t);
        if (!s_Subscribed)
        {
            s_Subscribed = true;
            Font.textureRebuilt += OnTextureRebuilt;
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
        if (!s_Tracked.TryGetValue(font, out HashSet<Text>? texts))
        {
            return;
        }
        texts.Remove(t);
        if (texts.Count == 0)
        {
            s_Tracked.Remove(font);
        }
    }

    private static void OnTextureRebuilt(Font font)
    {
        if (!s_Tracked.TryGetValue(font, out HashSet<Text>? texts))
        {
            return;
        }
        // Texts may untrack themselves, or rebuild and so cause another rebuild, while they are told: tell a copy.
        List<Text> notify = s_Lists.Count > 0 ? s_Lists.Pop() : new List<Text>();
        notify.AddRange(texts);
        foreach (Text t in notify)
        {
            t.FontTextureChanged();
        }
        notify.Clear();
        s_Lists.Push(notify);
    }
}
