using System;

namespace Engine;

/// <summary>The optional callbacks a behaviour type overrides.</summary>
[Flags]
internal enum CallbackSet
{
    None = 0,
    Update = 1 << 0,
    LateUpdate = 1 << 1,
    FixedUpdate = 1 << 2,
    ApplicationFocus = 1 << 3,
    ApplicationPause = 1 << 4,
    ApplicationQuit = 1 << 5,
    TransformParentChanged = 1 << 6,
    TransformChildrenChanged = 1 << 7,
}
