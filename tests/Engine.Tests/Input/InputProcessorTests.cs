/*
 * Drives the input processor directly with a hand-filled raw state, without a host, to prove that
 * steady frames allocate no memory, and checks the key translation of the Raylib source. Each
 * frame is processed first and has its raw events cleared afterwards, so presses are seen once
 * while held keys stay down.
 */
using System;
using Engine.InputSources;
using Xunit;

namespace Engine.Tests.Input;

public sealed class InputProcessorTests
{
    [Fact]
    public void SteadyFramesWithAHeldFingerAllocateNothing()
    {
        var processor = new InputProcessor();
        var raw = new RawInputState { screenHeight = 720f };
        raw.mousePosition = new Vector2(10f, 10f);
        raw.SetMouseButton(0, true);
        raw.SetKey(KeyCode.LeftControl, true);
        raw.SetKey(KeyCode.D, true);
        float now = 0f;
        // Warm-up frames: whatever is allocated on first use must be out of the way before
        // measuring starts.
        for (int i = 0; i < 10; i++)
        {
            processor.Process(raw, 0.02f, now += 0.02f);
            raw.ClearEvents();
        }

        // Counts this thread alone, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            raw.mousePosition = new Vector2(10f + i, 10f);
            processor.Process(raw, 0.02f, now += 0.02f);
            raw.ClearEvents();
            _ = processor.GetTouch(0);
            processor.TryGetAxis("Horizontal", false, out _);
            processor.TryGetButton("Fire1", 0, out _);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The held button and keys make two touches, which shows that the measured frames did have
        // touch work to do.
        Assert.Equal(2, processor.touchCount);
    }

    [Fact]
    public void RaylibKeysTranslateToEngineCodes()
    {
        Assert.Equal(KeyCode.Escape, RaylibInputSource.Translate((int)Raylib_cs.KeyboardKey.Escape));
        Assert.Equal(KeyCode.Home, RaylibInputSource.Translate((int)Raylib_cs.KeyboardKey.Home));
        Assert.Equal(KeyCode.A, RaylibInputSource.Translate((int)Raylib_cs.KeyboardKey.A));
        Assert.Equal(KeyCode.F12, RaylibInputSource.Translate((int)Raylib_cs.KeyboardKey.F12));
        Assert.Equal(KeyCode.Keypad5, RaylibInputSource.Translate((int)Raylib_cs.KeyboardKey.Kp5));
        // A code with no counterpart gives None and does not throw.
        Assert.Equal(KeyCode.None, RaylibInputSource.Translate(-1));
    }
}
