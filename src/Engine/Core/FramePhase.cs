namespace Engine;

/// <summary>Points of the frame where subsystems plug in with <see cref="EngineHost.AddFrameHook"/>.</summary>
public enum FramePhase
{
    /// <summary>After time advanced and queued messages were delivered.</summary>
    Time = 1,

    /// <summary>After the input source was polled.</summary>
    Input = 2,

    /// <summary>Once per fixed step, after the behaviours' fixed update (physics goes here).</summary>
    FixedUpdate = 3,

    /// <summary>After start and update of every behaviour.</summary>
    Update = 4,

    /// <summary>After invokes and sequences resumed.</summary>
    Sequences = 5,

    /// <summary>After finished background operations completed and their callbacks ran.</summary>
    BackgroundOperations = 6,

    /// <summary>After every behaviour's late update.</summary>
    LateUpdate = 7,

    /// <summary>Just before the renderer draws the frame.</summary>
    PreRender = 8,

    /// <summary>After the renderer drew the frame.</summary>
    Render = 9,

    /// <summary>After end-of-frame waits resumed, before destroyed objects go and scenes switch.</summary>
    EndOfFrame = 10,
}
