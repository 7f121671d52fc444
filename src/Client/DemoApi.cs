using Engine.Scripting;

// The client's exposure list: every VM the client starts registers it after the framework's (LuaManager.AddExposure).

// Engine classes open to the demo game's scripts beyond the common engine list (its scenes carry the objects
// themselves): camera and light settings, meshes with their filters and renderers, shaders and the built-in meshes.
[assembly: LuaExpose(typeof(Engine.CameraClearFlags))]
[assembly: LuaExpose(typeof(Engine.LightType))]
[assembly: LuaExpose(typeof(Engine.RenderSettings))]
[assembly: LuaExpose(typeof(Engine.Rendering.AmbientMode))]
[assembly: LuaExpose(typeof(Engine.MeshFilter))]
[assembly: LuaExpose(typeof(Engine.MeshRenderer))]
[assembly: LuaExpose(typeof(Engine.Mesh))]
[assembly: LuaExpose(typeof(Engine.Shader))]
[assembly: LuaExpose(typeof(Engine.Rendering.Primitives))]

// The UI the title screen is made of: a canvas with images and a button, and the event system that clicks it.
[assembly: LuaExpose(typeof(Engine.RectTransform))]
[assembly: LuaExpose(typeof(Engine.UI.Canvas))]
[assembly: LuaExpose(typeof(Engine.UI.RenderMode))]
[assembly: LuaExpose(typeof(Engine.UI.GraphicRaycaster))]
[assembly: LuaExpose(typeof(Engine.UI.Graphic))]
[assembly: LuaExpose(typeof(Engine.UI.Image))]
[assembly: LuaExpose(typeof(Engine.UI.Selectable))]
[assembly: LuaExpose(typeof(Engine.UI.Button))]
[assembly: LuaExpose(typeof(Engine.UI.Button.ButtonClickedEvent))]
[assembly: LuaExpose(typeof(Engine.Events.EngineEvent))]
[assembly: LuaExpose(typeof(Engine.EventSystems.EventSystem))]
[assembly: LuaExpose(typeof(Engine.EventSystems.StandaloneInputModule))]

// The animated figure: its animator and controller.
[assembly: LuaExpose(typeof(Engine.Animator))]
[assembly: LuaExpose(typeof(Engine.RuntimeAnimatorController))]

// Text on the title panel.
[assembly: LuaExpose(typeof(Engine.UI.Text))]
[assembly: LuaExpose(typeof(Engine.TextAnchor))]

// The client's own classes that its scripts call: object copies and footsteps for the demo, the scenes' readouts.
[assembly: LuaExpose(typeof(Nemora.Client.ScriptObjects))]
[assembly: LuaExpose(typeof(Nemora.Client.Footsteps))]
[assembly: LuaExpose(typeof(Nemora.Client.ControlsReadout))]
[assembly: LuaExpose(typeof(Nemora.Client.InputScene))]
[assembly: LuaExpose(typeof(Nemora.Client.TextScene))]
[assembly: LuaExpose(typeof(Nemora.Client.TouchMarks))]
