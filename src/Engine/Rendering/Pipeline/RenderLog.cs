/*
 * Sends errors and warnings alike to standard error, with nothing in the output marking which is
 * which.
 */
using System;

namespace Engine.Rendering;

/// <summary>Where the renderer reports problems.</summary>
internal static class RenderLog
{
    public static void Error(string message) => Console.Error.WriteLine(message);

    public static void Warning(string message) => Console.Error.WriteLine(message);
}
