using Engine.Scripting;

// Exposure list of input and camera: the virtual input facade, the touch hub and the gesture records its events
// carry. The stores, axes, buttons, recognisers and hot keys stay on the C# side; scripts reach axes and buttons by
// name through InputManager.

[assembly: LuaExpose(typeof(Nemora.InputManager))]
[assembly: LuaExpose(typeof(Nemora.InputManagerScriptExtensions))]
[assembly: LuaExpose(typeof(Nemora.ScreenTouch))]
[assembly: LuaExpose(typeof(Nemora.TouchGesture))]
[assembly: LuaExpose(typeof(Nemora.BaseFinger))]
[assembly: LuaExpose(typeof(Nemora.TouchGestureType))]
