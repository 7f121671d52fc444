using System;

namespace Engine.Scripting;

/// <summary>A compiled member call: reads its arguments, calls, pushes its results and returns their count.</summary>
internal delegate int LuaInvoker(IntPtr L, ObjectTranslator translator, int argc);
