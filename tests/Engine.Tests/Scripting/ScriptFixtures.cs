using System;
using System.Collections.Generic;
using Engine.Scripting;

[assembly: LuaExpose(typeof(Engine.Tests.Scripting.FixtureStatics))]
[assembly: LuaExpose(typeof(Engine.Tests.Scripting.FixtureNode))]
[assembly: LuaExpose(typeof(Engine.Tests.Scripting.FixtureLeaf))]
[assembly: LuaExpose(typeof(Engine.Tests.Scripting.FixtureMode))]
[assembly: LuaExpose(typeof(Engine.Tests.Scripting.FixtureNodeExtensions))]
[assembly: LuaExpose(typeof(Engine.Tests.Scripting.FixtureOuter))]

namespace Engine.Tests.Scripting;

public enum FixtureMode
{
    Off = 0,
    On = 1,
    Auto = 5,
}

public static class FixtureStatics
{
    public static int Counter;

    public static string Label { get; set; } = "start";

    public const int LIMIT = 42;

    public static event Action<int>? Ticked;

    public static Action<string>? OnMessage;

    public static double Add(double a, double b) => a + b;

    public static void GetTriple(int seed, out float x, out float y, out float z)
    {
        x = seed;
        y = seed * 2;
        z = seed * 3;
    }

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static int Bump(ref int value, in int by)
    {
        value += by;
        return value * 10;
    }

    public static string Describe(int n) => "int:" + n;

    public static string Describe(double n) => "double:" + n;

    public static string Describe(string s) => "string:" + s;

    public static string Describe(FixtureNode node) => "node:" + node.Name;

    public static string Describe(object? o) => "object:" + (o?.GetType().Name ?? "nil");

    public static string Optional(int a, int b = 10, string c = "x") => a + "," + b + "," + c;

    public static int Sum(params int[] values)
    {
        int s = 0;
        foreach (int v in values)
        {
            s += v;
        }
        return s;
    }

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static int RaiseTicked(int value)
    {
        Ticked?.Invoke(value);
        return Ticked?.GetInvocationList().Length ?? 0;
    }

    public static void SendMessage(string text) => OnMessage?.Invoke(text);

    public static FixtureMode Flip(FixtureMode mode) => mode == FixtureMode.On ? FixtureMode.Off : FixtureMode.On;

    public static string TypeName(Type t) => t.Name;

    public static int CountList(List<int> values) => values.Count;

    public static int SumArray(int[] values)
    {
        int s = 0;
        foreach (int v in values)
        {
            s += v;
        }
        return s;
    }

    public static string JoinMap(Dictionary<string, int> map)
    {
        var keys = new List<string>(map.Keys);
        keys.Sort(StringComparer.Ordinal);
        var parts = new List<string>();
        foreach (string k in keys)
        {
            parts.Add(k + "=" + map[k]);
        }
        return string.Join(",", parts);
    }

    public static List<string> MakeList() => new() { "a", "b", "c" };

    public static Dictionary<string, int> MakeMap() => new() { ["one"] = 1, ["two"] = 2 };

    public static byte[] Bytes(byte[] input)
    {
        var copy = (byte[])input.Clone();
        Array.Reverse(copy);
        return copy;
    }

    public static int CallBack(Func<int, int> f, int value) => f(value);

    public static void Call(Action action) => action();

    public static string NameOf(GameObject go) => go.name;

    // A name longer than the VM interns.
    public static int TotalWithANameLongerThanTheVirtualMachineInternsAtAll { get; set; }

    public static void Reset()
    {
        TotalWithANameLongerThanTheVirtualMachineInternsAtAll = 0;
        Counter = 0;
        Label = "start";
        Ticked = null;
        OnMessage = null;
    }
}

public class FixtureNode
{
    public FixtureNode()
        : this("node")
    {
    }

    public FixtureNode(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public int Value;

    public readonly int Fixed = 7;

    public FixtureNode? Child { get; set; }

    public Action<FixtureNode>? OnTouched;

    public event Action<string>? Changed;

    public virtual string Kind => "base";

    public void Touch() => OnTouched?.Invoke(this);

    public void Rename(string name)
    {
        Name = name;
        Changed?.Invoke(name);
    }

    public int Grow(int by = 1)
    {
        Value += by;
        return Value;
    }

    public override string ToString() => "FixtureNode(" + Name + ")";

    // Names longer than the VM interns: each such string in a script is its own object.
    public int CounterWithANameLongerThanTheVirtualMachineInterns { get; set; }

    public int IncrementWithANameLongerThanTheVirtualMachineInterns(int by) => CounterWithANameLongerThanTheVirtualMachineInterns += by;
}

public sealed class FixtureLeaf : FixtureNode
{
    public FixtureLeaf(string name)
        : base(name)
    {
    }

    public override string Kind => "leaf";

    public int Depth { get; set; } = 3;
}

public static class FixtureNodeExtensions
{
    public static string Shout(this FixtureNode node, string suffix = "!") => node.Name.ToUpperInvariant() + suffix;

    public static T Tag<T>(this T node, string tag)
        where T : FixtureNode
    {
        node.Name += "#" + tag;
        return node;
    }

    public static int LeafOnly(this FixtureLeaf leaf) => leaf.Depth;
}

public static class FixtureOuter
{
    public static int Six => 6;

    [Obsolete("old")]
    public static int Old => 1;

    [Obsolete("gone", true)]
    public static int Gone => 2;

    public static class Inner
    {
        public static int Five => 5;
    }
}

/// <summary>Not listed: tests register it to add an overload to a method the class already has.</summary>
public static class FixtureGrowExtensions
{
    public static int Grow(this FixtureNode node, string text) => node.Value += text.Length;
}

public sealed class FixtureThreadMark
{
}

public sealed class FixtureBox<T>
{
    private readonly Stack<object?> m_Items = new();

    public int Value { get; set; }

    public void Put(object? item) => m_Items.Push(item);

    public object? Take() => m_Items.Pop();
}
