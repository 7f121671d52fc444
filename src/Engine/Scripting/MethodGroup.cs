using System;
using System.Collections.Generic;
using System.Text;

namespace Engine.Scripting;

/// <summary>All overloads of one script-visible name; picks the first that accepts the arguments given.</summary>
internal sealed class MethodGroup : LuaCallable
{
    private readonly ObjectTranslator m_Translator;
    private Overload[] m_Overloads;

    public MethodGroup(ObjectTranslator translator, string name, string typeName)
    {
        m_Translator = translator;
        Name = name;
        TypeName = typeName;
        m_Overloads = Array.Empty<Overload>();
    }

    public string Name { get; }

    public string TypeName { get; }

    public int Count => m_Overloads.Length;

    public void Add(Overload overload)
    {
        foreach (Overload o in m_Overloads)
        {
            if (o.Method == overload.Method)
            {
                return;
            }
        }
        var list = new List<Overload>(m_Overloads) { overload };
        var order = new Dictionary<Overload, int>();
        for (int i = 0; i < list.Count; i++)
        {
            order[list[i]] = i;
        }
        // Stable: equally specific overloads keep the order they were added in.
        list.Sort((a, b) => a.Score != b.Score ? a.Score.CompareTo(b.Score) : order[a].CompareTo(order[b]));
        m_Overloads = list.ToArray();
    }

    public override int Invoke(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        Overload[] overloads = m_Overloads;
        Overload? chosen = null;
        if (overloads.Length == 1)
        {
            Overload o = overloads[0];
            int argc = top - o.First + 1;
            if (argc > o.MaxArgs)
            {
                // Extra arguments are dropped, as for a Lua function (unary operators also get their operand twice).
                top = o.First + o.MaxArgs - 1;
                argc = o.MaxArgs;
            }
            if (argc >= o.MinArgs)
            {
                chosen = o;
            }
        }
        else
        {
            for (int i = 0; i < overloads.Length; i++)
            {
                Overload o = overloads[i];
                if (o.Matches(L, m_Translator, top - o.First + 1))
                {
                    chosen = o;
                    break;
                }
            }
        }
        if (chosen == null)
        {
            throw new LuaScriptError(NoMatch(L, top));
        }
        try
        {
            return chosen.Call(L, m_Translator, top - chosen.First + 1);
        }
        catch (LuaArgumentError e)
        {
            int n = e.Index - chosen.First + 1;
            throw new LuaScriptError(n >= 1
                ? $"bad argument #{n} to '{Name}' ({e.Detail})"
                : $"calling '{Name}' on bad self ({e.Detail})");
        }
        catch (Exception e) when (LuaStack.Unwrap(e) is NullReferenceException && m_Translator.DestroyedArgument(L, chosen.First, Name) is string message)
        {
            throw new LuaScriptError(message);
        }
    }

    private string NoMatch(IntPtr L, int top)
    {
        var sb = new StringBuilder();
        sb.Append("no overload of ").Append(TypeName).Append('.').Append(Name).Append(" takes (");
        for (int i = 1; i <= top; i++)
        {
            if (i > 1)
            {
                sb.Append(", ");
            }
            sb.Append(LuaStack.TypeName(L, i));
        }
        sb.Append(')');
        if (m_Overloads.Length == 1)
        {
            Overload o = m_Overloads[0];
            sb.Append("; it takes ").Append(o.MinArgs);
            if (o.MaxArgs != o.MinArgs)
            {
                sb.Append(o.MaxArgs == int.MaxValue ? " or more" : " to " + o.MaxArgs);
            }
            sb.Append(" argument(s)");
            if (o.SelfOnStack)
            {
                sb.Append(" after self (call it with ':')");
            }
        }
        return sb.ToString();
    }
}
