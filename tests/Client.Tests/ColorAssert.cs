using System;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>Colours read back from a picture, compared channel by channel within a tolerance.</summary>
internal static class ColorAssert
{
    public static bool IsNear(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.r - actual.r) < tolerance && MathF.Abs(expected.g - actual.g) < tolerance && MathF.Abs(expected.b - actual.b) < tolerance;

    public static void Near(Color expected, Color actual, string what, float tolerance = 0.03f) =>
        Assert.True(IsNear(expected, actual, tolerance), $"{what}: expected about {expected}, read {actual}");
}
