using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;

namespace Engine.Scripting;

/// <summary>
/// A table of native callbacks that replace members of exposed classes (see
/// <see cref="LuaBinder.RegisterFastMember(Type, string, LuaMemberKind, delegate* unmanaged[Cdecl]{IntPtr, int})"/>
/// for the rules a callback follows). The binding generator makes one per exposure list, once per process, and every
/// environment registers the same table with <see cref="LuaBinder.RegisterFastMembers"/>; which of its callbacks a
/// type gets is worked out once per type as well. A registered table no longer changes.
/// </summary>
public sealed unsafe class LuaFastMembers
{
    private readonly List<Member> m_Members;
    private readonly Dictionary<(Type, string, LuaMemberKind), Member> m_Last;
    private readonly Dictionary<Type, List<Member>> m_ByType = new();
    private readonly List<Member> m_Interfaces = new();
    private readonly Dictionary<IntPtr, IntPtr> m_Bodies;
    private readonly ConcurrentDictionary<Type, Choices> m_Choices = new();
    private int m_Registered;

    /// <summary>An empty table with room for <paramref name="capacity"/> callbacks.</summary>
    public LuaFastMembers(int capacity = 0)
    {
        m_Members = new List<Member>(capacity);
        m_Last = new Dictionary<(Type, string, LuaMemberKind), Member>(capacity);
        m_Bodies = new Dictionary<IntPtr, IntPtr>(capacity);
    }

    /// <summary>Number of callbacks added.</summary>
    public int Count => m_Members.Count;

    /// <summary>
    /// Adds the callback of one member of <paramref name="type"/> (and of its subclasses), with the managed body of
    /// an instance or static accessor when given. For one type, name and kind the callback added last counts.
    /// </summary>
    public void Add(Type type, string name, LuaMemberKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> callback, delegate*<IntPtr, object?, int, int> body = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (callback == null)
        {
            throw new ArgumentNullException(nameof(callback));
        }
        if (Volatile.Read(ref m_Registered) != 0)
        {
            throw new InvalidOperationException("a registered table is shared by its environments and no longer changes");
        }
        IntPtr managed = body != null && kind is not (LuaMemberKind.Method or LuaMemberKind.StaticMethod) ? (IntPtr)body : IntPtr.Zero;
        var member = new Member(this, type, name, kind, (IntPtr)callback, managed);
        if (managed != IntPtr.Zero)
        {
            m_Bodies[member.Callback] = managed;
        }
        m_Members.Add(member);
        m_Last[(member.Type, member.Name, member.Kind)] = member;
        if (member.Type.IsInterface)
        {
            m_Interfaces.Add(member);
        }
        else
        {
            if (!m_ByType.TryGetValue(member.Type, out List<Member>? list))
            {
                list = new List<Member>();
                m_ByType[member.Type] = list;
            }
            list.Add(member);
        }
        m_Choices.Clear();
    }

    /// <summary>The callback added last.</summary>
    internal Member LastAdded => m_Members[^1];

    /// <summary>From the first registration on, the table is read by environments of any thread.</summary>
    internal void MarkRegistered() => Volatile.Write(ref m_Registered, 1);

    /// <summary>The managed body added with a native callback, or zero.</summary>
    internal IntPtr BodyOf(IntPtr callback) => m_Bodies.TryGetValue(callback, out IntPtr body) ? body : IntPtr.Zero;

    /// <summary>
    /// The callbacks of this table that <paramref name="type"/> gets, one per name and kind: the one added for the
    /// nearest class of its chain (its own first), else the last one added for an interface it has.
    /// </summary>
    internal Choices ChoicesFor(Type type)
    {
        if (m_Choices.TryGetValue(type, out Choices? choices))
        {
            return choices;
        }
        var seen = new HashSet<(string, LuaMemberKind)>();
        var members = new List<Member>();
        var depths = new List<int>();
        int depth = 0;
        for (Type? c = type; c != null; c = c.BaseType, depth++)
        {
            Collect(c, depth, seen, members, depths);
        }
        if (type.IsInterface)
        {
            Collect(typeof(object), depth, seen, members, depths);
        }
        for (int i = m_Interfaces.Count - 1; i >= 0; i--)
        {
            Member m = m_Interfaces[i];
            if (m.Type.IsAssignableFrom(type) && seen.Add((m.Name, m.Kind)))
            {
                members.Add(m);
                depths.Add(int.MaxValue);
            }
        }
        choices = members.Count == 0 ? Choices.None : new Choices(members.ToArray(), depths.ToArray());
        // Environments of other threads may make it too: either is the same.
        m_Choices[type] = choices;
        return choices;
    }

    private void Collect(Type c, int depth, HashSet<(string, LuaMemberKind)> seen, List<Member> members, List<int> depths)
    {
        if (!m_ByType.TryGetValue(c, out List<Member>? list))
        {
            return;
        }
        foreach (Member m in list)
        {
            if (seen.Add((m.Name, m.Kind)))
            {
                members.Add(m_Last[(c, m.Name, m.Kind)]);
                depths.Add(depth);
            }
        }
    }

    /// <summary>One callback as added.</summary>
    internal sealed class Member
    {
        public Member(LuaFastMembers owner, Type type, string name, LuaMemberKind kind, IntPtr callback, IntPtr body)
        {
            Owner = owner;
            Type = type;
            Name = name;
            NameId = TypeShape.NameId(name);
            Kind = kind;
            Callback = callback;
            Body = body;
        }

        public LuaFastMembers Owner { get; }

        public Type Type { get; }

        public string Name { get; }

        /// <summary>The name's number (<see cref="TypeShape.NameId"/>).</summary>
        public int NameId { get; }

        public LuaMemberKind Kind { get; }

        public IntPtr Callback { get; }

        /// <summary>The managed body of an accessor's callback, or zero.</summary>
        public IntPtr Body { get; }

        public bool IsStatic => Kind >= LuaMemberKind.StaticMethod;
    }

    /// <summary>
    /// The callbacks one type gets, one per name and kind, each with how far up the type's chain it was added
    /// (interfaces last of all), found by name number and kind.
    /// </summary>
    internal sealed class Choices
    {
        public static readonly Choices None = new(Array.Empty<Member>(), Array.Empty<int>());

        private readonly Dictionary<long, int> m_Index;

        public Choices(Member[] members, int[] depths)
        {
            Members = members;
            Depths = depths;
            m_Index = new Dictionary<long, int>(members.Length);
            for (int i = 0; i < members.Length; i++)
            {
                m_Index[Key(members[i].NameId, members[i].Kind)] = i;
            }
        }

        public Member[] Members { get; }

        public int[] Depths { get; }

        /// <summary>The position of the callback of a name and kind in <see cref="Members"/>, or -1.</summary>
        public int IndexOf(int nameId, LuaMemberKind kind) => m_Index.TryGetValue(Key(nameId, kind), out int i) ? i : -1;

        public bool Contains(Member member)
        {
            int i = IndexOf(member.NameId, member.Kind);
            return i >= 0 && ReferenceEquals(Members[i], member);
        }

        private static long Key(int nameId, LuaMemberKind kind) => ((long)nameId << 3) | (long)kind;
    }
}
