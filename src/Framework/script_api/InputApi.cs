using Engine.Scripting;

namespace Nemora;

/// <summary>The classes of input and camera that scripts see.</summary>
public static class InputApi
{
    public static void Register(LuaEnv env)
    {
        LuaBinder binder = env.Binder;
        binder.Register(
            typeof(InputManager),
            typeof(ScreenTouch),
            typeof(TouchGesture),
            typeof(BaseFinger),
            typeof(TouchGestureType));
        binder.RegisterExtensions(typeof(InputManagerScriptExtensions));
    }
}
