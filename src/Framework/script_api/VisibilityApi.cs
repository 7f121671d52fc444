using Engine.Scripting;

// Exposure list of scene visibility: the classes scripts reach as Nemora.OcclusionCulling.<Name>.

// The culling driver of a scene and the renderer groups scripts register when scene parts load.
[assembly: LuaExpose(typeof(Nemora.OcclusionCulling.PVSRuntimeHelper))]
[assembly: LuaExpose(typeof(Nemora.OcclusionCulling.PVSRendererGroup))]
[assembly: LuaExpose(typeof(Nemora.OcclusionCulling.PVSCamera))]
