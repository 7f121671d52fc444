using Engine.Scripting;

// Exposure list of the tween engine: the tween base and the driver with its factories, sequences, the shortcut
// calls (methods of transforms, graphics, canvas groups, images, sliders, texts, materials and of tweens) and the
// enumerations, which scripts may also pass as plain numbers. The typed tween classes are not listed: scripts hold
// them as tweens.
[assembly: LuaExpose(typeof(Nemora.CTween))]
[assembly: LuaExpose(typeof(Nemora.CTweenManager))]
[assembly: LuaExpose(typeof(Nemora.CSequence))]
[assembly: LuaExpose(typeof(Nemora.CTweenExtensions))]
[assembly: LuaExpose(typeof(Nemora.CTweenType))]
[assembly: LuaExpose(typeof(Nemora.Ease))]
[assembly: LuaExpose(typeof(Nemora.LoopType))]
[assembly: LuaExpose(typeof(Nemora.RotateMode))]

// The effect root: its play, pause, resume and end calls, its lists and settings, the shared quality and the two
// enumerations of end actions and qualities.
[assembly: LuaExpose(typeof(Nemora.TweenReset))]
[assembly: LuaExpose(typeof(Nemora.TweenReset.ENDACTION))]
[assembly: LuaExpose(typeof(Nemora.TweenReset.QUALITY_TYPE))]

// The ring of stamped copies: its rebuild call and its settings.
[assembly: LuaExpose(typeof(Nemora.StampController))]
