using Engine.Scripting;

// Exposure list of the engine classes that game scripts reach as Engine.<Name>.

// Objects, scenes and the frame.
[assembly: LuaExpose(typeof(Engine.Object))]
[assembly: LuaExpose(typeof(Engine.GameObject))]
[assembly: LuaExpose(typeof(Engine.PrimitiveType))]
[assembly: LuaExpose(typeof(Engine.Component))]
[assembly: LuaExpose(typeof(Engine.Behaviour))]
[assembly: LuaExpose(typeof(Engine.Transform))]
[assembly: LuaExpose(typeof(Engine.SceneManager))]
[assembly: LuaExpose(typeof(Engine.AsyncOperation))]
[assembly: LuaExpose(typeof(Engine.Time))]
[assembly: LuaExpose(typeof(Engine.Application))]
[assembly: LuaExpose(typeof(Engine.Screen))]
[assembly: LuaExpose(typeof(Engine.Prefs))]
[assembly: LuaExpose(typeof(Engine.Random))]
[assembly: LuaExpose(typeof(Engine.Debug))]
[assembly: LuaExpose(typeof(Engine.LogType))]
[assembly: LuaExpose(typeof(Engine.Space))]

// Values.
[assembly: LuaExpose(typeof(Engine.Mathf))]
[assembly: LuaExpose(typeof(Engine.Vector2))]
[assembly: LuaExpose(typeof(Engine.Vector3))]
[assembly: LuaExpose(typeof(Engine.Vector4))]
[assembly: LuaExpose(typeof(Engine.Quaternion))]
[assembly: LuaExpose(typeof(Engine.Color))]
[assembly: LuaExpose(typeof(Engine.Rect))]
[assembly: LuaExpose(typeof(Engine.Bounds))]
[assembly: LuaExpose(typeof(Engine.Ray))]
[assembly: LuaExpose(typeof(Engine.Matrix4x4))]

// Input, physics and rendering as scripts use them.
[assembly: LuaExpose(typeof(Engine.Input))]
[assembly: LuaExpose(typeof(Engine.KeyCode))]
[assembly: LuaExpose(typeof(Engine.Touch))]
[assembly: LuaExpose(typeof(Engine.TouchPhase))]
[assembly: LuaExpose(typeof(Engine.Physics))]
[assembly: LuaExpose(typeof(Engine.RaycastHit))]
[assembly: LuaExpose(typeof(Engine.Collider))]
[assembly: LuaExpose(typeof(Engine.Camera))]
[assembly: LuaExpose(typeof(Engine.Light))]
[assembly: LuaExpose(typeof(Engine.Renderer))]
[assembly: LuaExpose(typeof(Engine.Material))]
