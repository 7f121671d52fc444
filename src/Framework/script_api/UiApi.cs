using Engine.Scripting;

// Exposure list of the UI controls: texts with the strings table, images by resource id with their atlases.
// The remote texture cache stays on the C# side; scripts reach it through UIImage.SetRemoteResID.

// Texts and localised strings.
[assembly: LuaExpose(typeof(Nemora.UITextBase))]
[assembly: LuaExpose(typeof(Nemora.UIText))]
[assembly: LuaExpose(typeof(Nemora.Strings))]

// Images, raw images and atlases.
[assembly: LuaExpose(typeof(Nemora.UIImage))]
[assembly: LuaExpose(typeof(Nemora.UIImage.LoadStatus))]
[assembly: LuaExpose(typeof(Nemora.UIRawImage))]
[assembly: LuaExpose(typeof(Nemora.Atlas))]
