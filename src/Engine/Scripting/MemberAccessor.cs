using System;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>A property or field getter or setter, compiled on first use.</summary>
internal sealed class MemberAccessor : LuaCallable
{
    private readonly MemberInfo m_Member;
    private readonly bool m_IsSetter;
    private LuaInvoker? m_Invoker;

    public MemberAccessor(MemberInfo member, bool isSetter)
    {
        m_Member = member;
        m_IsSetter = isSetter;
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        // Environments of other threads may compile it at the same time: either result is the same invoker.
        LuaInvoker invoker = m_Invoker ??= m_IsSetter ? InvokerCompiler.CompileSetter(m_Member) : InvokerCompiler.CompileGetter(m_Member);
        try
        {
            return invoker(L, t, 0);
        }
        catch (LuaArgumentError e)
        {
            throw new LuaScriptError(e.Index == 1 && !InvokerCompiler.IsStatic(m_Member)
                ? $"bad self for '{m_Member.Name}' ({e.Detail})"
                : $"bad value for '{m_Member.Name}' ({e.Detail})");
        }
    }
}
