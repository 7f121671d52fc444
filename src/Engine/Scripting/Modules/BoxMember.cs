namespace Engine.Scripting.Modules;

/// <summary>A method or metamethod of a boxed host object: name, function and fixed result count (-1: any).</summary>
internal readonly record struct BoxMember(string Name, LuaCallback Function, int Results = -1);
