using System;
using System.Collections.Generic;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// All overloads of one script-visible name; picks the first that accepts the arguments given. The groups of a
/// type's own members are made once per process and shared; a group that an environment extends is its own copy.
/// </summary>
internal sealed class MethodGroup : LuaCallable
{
    private Overload[] m_Overloads;

    public MethodGroup(string name, string typeName)
    {
        Name = name;
        NameId = TypeShape.NameId(name);
        TypeName = typeName;
        m_Overloads = Array.Empty<Overload>();
    }

    private MethodGroup(MethodGroup source)
    {
        Name = source.Name;
        NameId = source.NameId;
        TypeName = source.TypeName;
        m_Overloads = source.m_Overloads;
    }

    public string Name { get; }

    /// <summary>The name's number (<see cref="TypeShape.NameId"/>).</summary>
    public int NameId { get; }

    public string TypeName { get; }

    public int Count => m_Overloads.Length;

    /// <summary>A group of its own with the same overloads, to add to without touching this one.</summary>
    public MethodGroup Copy() => new(this);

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

    public override int Invoke(IntPtr L, ObjectTranslator t)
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
                if (o.Matches(L, t, top - o.First + 1))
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
            return chosen.Call(L, t, top - chosen.First + 1);
        }
        catch (LuaArgumentError e)
        {
            int n = e.Index - chosen.First + 1;
            throw new LuaScriptError(n >= 1
                ? $"bad argument #{n} to '{Name}' ({e.Detail})"
                : $"calling '{Name}' on bad self ({e.Detail})");
        }
        catch (Exception e) when (LuaStack.Unwrap(e) is NullReferenceException && t.DestroyedArgument(L, chosen.First, Name) is string message)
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
