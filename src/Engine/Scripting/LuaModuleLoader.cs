using System;

namespace Engine.Scripting;

/// <summary>
/// A host module loader asked by <c>require</c>: returns 0 with the compiled chunk on the stack, -1 when it does not
/// have the module (the next loader is asked), or any other value with the VM's message on the stack.
/// </summary>
public delegate int LuaModuleLoader(IntPtr L, string moduleName);
