using Engine.Scripting;

// Engine classes the demo game's scripts build their scenes with, beyond the common engine list: camera and light
// settings, meshes with their filters and renderers, shaders and the built-in primitive meshes.
[assembly: LuaExpose(typeof(Engine.CameraClearFlags))]
[assembly: LuaExpose(typeof(Engine.LightType))]
[assembly: LuaExpose(typeof(Engine.RenderSettings))]
[assembly: LuaExpose(typeof(Engine.Rendering.AmbientMode))]
[assembly: LuaExpose(typeof(Engine.MeshFilter))]
[assembly: LuaExpose(typeof(Engine.MeshRenderer))]
[assembly: LuaExpose(typeof(Engine.Mesh))]
[assembly: LuaExpose(typeof(Engine.Shader))]
[assembly: LuaExpose(typeof(Engine.Rendering.Primitives))]
