using System;

namespace Nemora;

/// <summary>
/// A module loader asked by <c>require</c> with the VM state and the module name as the script wrote it: returns 0
/// with the compiled chunk on the stack, -1 when it does not have the module (the next loader is asked), or any
/// other value with the VM's message on the stack.
/// </summary>
public delegate int CustomLuaLoader(IntPtr L, string moduleName);
