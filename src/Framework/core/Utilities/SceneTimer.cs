using System;
using Engine;

namespace Nemora;

/// <summary>
/// A frame clock for staged scene playback: turns frame time into whole steps of <see cref="UpdateTime"/> seconds
/// (1/30 s by default) and calls <see cref="UpdateFrame"/> with each step's number. <see cref="SceneTimerControl"/>
/// advances the timers it holds once per frame; callbacks run without protection.
/// </summary>
public class SceneTimer
{
    private const float DEFAULT_STEP = 1f / 30f;

    private bool m_WarnedStuck;

    /// <summary>Number of the last step taken since the start.</summary>
    public int frame { get; set; }

    /// <summary>Seconds accumulated and not yet turned into steps.</summary>
    public float playTime { get; set; }

    /// <summary>Length of one step in seconds; a value of 0 or less takes no step.</summary>
    public float UpdateTime { get; set; } = DEFAULT_STEP;

    /// <summary>Called with the step number at the start (0) and after every step.</summary>
    public Action<int>? UpdateFrame { get; set; }

    /// <summary>Called once per frame after all per-frame updates with the current <see cref="frame"/>.</summary>
    public Action<int>? LateUpdateFrame { get; set; }

    /// <summary>Called when the timer ends.</summary>
    public Action? EndAction { get; set; }

    /// <summary>Running.</summary>
    public bool isPlay { get; set; }

    /// <summary>Paused: no steps and no late calls while set.</summary>
    public bool isPause { get; set; }

    /// <summary>Starts from step 0 and sets the global time scale to 1; nothing when already playing.</summary>
    public void StartPlay()
    {
        if (isPlay)
        {
            return;
        }
        isPlay = true;
        frame = 0;
        playTime = 0f;
        Time.timeScale = 1f;
        UpdateFrame?.Invoke(0);
    }

    /// <summary>Adds <paramref name="frequency"/> seconds and takes every step that is due, each with its callback.</summary>
    public void Refresh(float frequency)
    {
        playTime += frequency;
        while (true)
        {
            // The callback may change the step or the time, or end the timer: read both again each time.
            float step = UpdateTime;
            float time = playTime;
            if (!(step > 0f))
            {
                // A step of 0 or less would never end the loop.
                WarnStuck(step, time);
                return;
            }
            if (!(time > step))
            {
                return;
            }
            float rest = time - step;
            if (rest == time)
            {
                // Nor would a time so large (or infinite) that taking a step no longer changes it.
                WarnStuck(step, time);
                return;
            }
            m_WarnedStuck = false;
            playTime = rest;
            frame += 1;
            UpdateFrame?.Invoke(frame);
        }
    }

    /// <summary>Stops and resets to step 0, then calls <see cref="EndAction"/>; nothing when not playing.</summary>
    public void EndPlay()
    {
        if (!isPlay)
        {
            return;
        }
        isPlay = false;
        frame = 0;
        playTime = 0f;
        EndAction?.Invoke();
    }

    public void PausePlay() => isPause = true;

    public void ResumePlay() => isPause = false;

    /// <summary>Sets the step number; the accumulated time is kept, so the next step is numbered <paramref name="frame"/> + 1.</summary>
    public void SetPlayFrame(int frame) => this.frame = frame;

    public void SetLateUpdateFrame(Action<int>? cb) => LateUpdateFrame = cb;

    /// <summary>Sets the engine's global time scale, which speeds up or slows down everything on scaled time, every timer included.</summary>
    public void SetTimeScale(float timeScale) => Time.timeScale = timeScale;

    private void WarnStuck(float step, float time)
    {
        if (m_WarnedStuck)
        {
            return;
        }
        m_WarnedStuck = true;
        Logger.LogWarningFormat("[SceneTimer] No step taken: step length {0} s, accumulated time {1} s", step, time);
    }
}
