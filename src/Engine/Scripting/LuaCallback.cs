using System;

namespace Engine.Scripting;

/// <summary>
/// A host function callable from scripts: reads its arguments from <paramref name="L"/>, pushes its results and
/// returns their count. Exceptions are caught by the binding and become script errors; return
/// <see cref="LuaStack.Error(IntPtr, string)"/> to raise one directly.
/// </summary>
public delegate int LuaCallback(IntPtr L);
