namespace Engine.Audio;

/// <summary>
/// A sound given when an event is posted: the event's play action naming <paramref name="Cookie"/> plays the media
/// file <paramref name="FileName"/>, found through the file lookup.
/// </summary>
public readonly record struct ExternalSource(uint Cookie, string FileName);
