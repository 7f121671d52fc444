using Engine.Scripting;

// Exposure list of input and camera: the virtual input facade, the touch hub and the gesture records its events
// carry, the on-screen controls and the scene picker. The stores, axes, buttons, recognisers, hot keys, the controls'
// base, the UI input module and the turntable stay on the C# side; scripts reach axes and buttons by name through
// InputManager.

[assembly: LuaExpose(typeof(Nemora.InputManager))]
[assembly: LuaExpose(typeof(Nemora.InputManagerScriptExtensions))]
[assembly: LuaExpose(typeof(Nemora.ScreenTouch))]
[assembly: LuaExpose(typeof(Nemora.TouchGesture))]
[assembly: LuaExpose(typeof(Nemora.BaseFinger))]
[assembly: LuaExpose(typeof(Nemora.TouchGestureType))]

// On-screen controls: the stick with its enumerations, the touch pad and the press-and-hold callbacks.
[assembly: LuaExpose(typeof(Nemora.Joystick))]
[assembly: LuaExpose(typeof(Nemora.Joystick.JoystickArea))]
[assembly: LuaExpose(typeof(Nemora.Joystick.JoystickType))]
[assembly: LuaExpose(typeof(Nemora.Joystick.RadiusBase))]
[assembly: LuaExpose(typeof(Nemora.CrossAreaController))]
[assembly: LuaExpose(typeof(Nemora.ButtonEventControl))]

// The gameplay camera: its methods and settings, the three enumerations and the close-up callback.
[assembly: LuaExpose(typeof(Nemora.CameraController))]
[assembly: LuaExpose(typeof(Nemora.CameraController.CameraControllerType))]
[assembly: LuaExpose(typeof(Nemora.CameraController.TranslationType))]
[assembly: LuaExpose(typeof(Nemora.CameraController.DetailStatus))]
[assembly: LuaExpose(typeof(Nemora.CameraController.OnShowOrHideDetailDelegate))]

// The battle camera and its presets, the rig calls, the cutscene set-up and its data records.
[assembly: LuaExpose(typeof(Nemora.BattleCameraControl))]
[assembly: LuaExpose(typeof(Nemora.BattleCameraCfg))]
[assembly: LuaExpose(typeof(Nemora.CameraUtil))]
[assembly: LuaExpose(typeof(Nemora.PlotSimpleControl))]
[assembly: LuaExpose(typeof(Nemora.TimelinePlotAsset))]
[assembly: LuaExpose(typeof(Nemora.ShotBlendData))]

// Scene picking; OnDestroy reads as a method of the picker.
[assembly: LuaExpose(typeof(Nemora.SceneRaycastControl))]
[assembly: LuaExpose(typeof(Nemora.SceneRaycastControlScriptExtensions))]
