using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBindGen;

/// <summary>
/// Reads the classes an assembly lists with <c>[assembly: LuaExpose(typeof(X))]</c> and generates, at build time,
/// native callbacks for their simple members (one overload, plain or out parameters), a table of them made once per
/// process, and a <c>Register</c> that installs the table and registers the classes in one environment. Everything else is left to the binding's reflection path, so a member
/// the generator skips behaves the same, only slower.
/// </summary>
[Generator]
public sealed class LuaBindGenerator : IIncrementalGenerator
{
    private const string ATTRIBUTE = "Engine.Scripting.LuaExposeAttribute";
    private const string HIDE = "Engine.Scripting.LuaHideAttribute";
    private const string NS = "global::Engine.Scripting.";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValueProvider<string?> source = context.CompilationProvider.Select((c, ct) => Emit(c, ct));
        context.RegisterSourceOutput(source, (spc, text) =>
        {
            if (text != null)
            {
                spc.AddSource("LuaExposure.g.cs", text);
            }
        });
    }

    private static string? Emit(Compilation compilation, CancellationToken ct)
    {
        INamedTypeSymbol? attribute = compilation.GetTypeByMetadataName(ATTRIBUTE);
        if (attribute == null)
        {
            return null;
        }
        var types = new List<INamedTypeSymbol>();
        foreach (AttributeData a in compilation.Assembly.GetAttributes())
        {
            if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute) && a.ConstructorArguments.Length == 1
                && a.ConstructorArguments[0].Value is INamedTypeSymbol t && !types.Contains(t, SymbolEqualityComparer.Default))
            {
                types.Add(t);
            }
        }
        if (types.Count == 0)
        {
            return null;
        }

        var w = new Writer(compilation);
        foreach (INamedTypeSymbol type in types)
        {
            ct.ThrowIfCancellationRequested();
            w.AddType(type);
        }
        return w.Finish(Namespace(compilation.AssemblyName ?? "Scripts"));
    }

    private static string Namespace(string assemblyName)
    {
        var sb = new StringBuilder();
        foreach (string part in assemblyName.Split('.'))
        {
            var p = new StringBuilder();
            foreach (char ch in part)
            {
                p.Append(char.IsLetterOrDigit(ch) || ch == '_' ? ch : '_');
            }
            if (p.Length == 0 || char.IsDigit(p[0]))
            {
                p.Insert(0, '_');
            }
            if (sb.Length > 0)
            {
                sb.Append('.');
            }
            sb.Append(p);
        }
        return sb + ".Generated";
    }

    private sealed class Writer
    {
        private readonly Compilation m_Compilation;
        private readonly StringBuilder m_Callbacks = new();
        private readonly StringBuilder m_Register = new();
        private readonly StringBuilder m_Table = new();
        private int m_Count;

        public Writer(Compilation compilation)
        {
            m_Compilation = compilation;
        }

        public void AddType(INamedTypeSymbol type)
        {
            string typeName = Full(type);
            bool usable = Accessible(type) && !type.IsGenericType && type.TypeKind is TypeKind.Class or TypeKind.Struct;
            if (usable)
            {
                bool instances = type.TypeKind == TypeKind.Class && !type.IsStatic;
                AddMethods(type, typeName, isStatic: true);
                if (instances)
                {
                    AddMethods(type, typeName, isStatic: false);
                }
                AddAccessors(type, typeName, instances);
            }
            m_Register.Append("        binder.Register(typeof(").Append(typeName).Append("));\n");
            if (type.IsStatic && type.MightContainExtensionMethods)
            {
                m_Register.Append("        binder.RegisterExtensions(typeof(").Append(typeName).Append("));\n");
            }
        }

        private void AddMethods(INamedTypeSymbol type, string typeName, bool isStatic)
        {
            // The binding groups every public method of a name (inherited ones too); only single ones get a callback.
            var groups = new Dictionary<string, List<IMethodSymbol>>();
            var overridden = new HashSet<IMethodSymbol>(SymbolEqualityComparer.Default);
            for (INamedTypeSymbol? t = type; t != null && t.SpecialType != SpecialType.System_Object && t.SpecialType != SpecialType.System_ValueType; t = t.BaseType)
            {
                foreach (ISymbol member in t.GetMembers())
                {
                    if (member is not IMethodSymbol m || m.MethodKind != MethodKind.Ordinary || m.DeclaredAccessibility != Accessibility.Public
                        || m.IsStatic != isStatic || overridden.Contains(m))
                    {
                        continue;
                    }
                    if (m.OverriddenMethod != null)
                    {
                        overridden.Add(m.OverriddenMethod);
                    }
                    if (!groups.TryGetValue(m.Name, out List<IMethodSymbol>? list))
                    {
                        list = new List<IMethodSymbol>();
                        groups[m.Name] = list;
                    }
                    list.Add(m);
                }
            }
            foreach (KeyValuePair<string, List<IMethodSymbol>> pair in groups.OrderBy(p => p.Key, System.StringComparer.Ordinal))
            {
                if (pair.Value.Count == 1 && CanGenerate(pair.Value[0]))
                {
                    AddMethod(pair.Value[0], typeName);
                }
            }
        }

        private bool CanGenerate(IMethodSymbol m)
        {
            if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly || Hidden(m) || !Accessible(m))
            {
                return false;
            }
            if (!m.ReturnsVoid && !Supported(m.ReturnType))
            {
                return false;
            }
            foreach (IParameterSymbol p in m.Parameters)
            {
                if (p.IsParams || p.IsOptional || p.HasExplicitDefaultValue || (p.RefKind != RefKind.None && p.RefKind != RefKind.Out) || !Supported(p.Type))
                {
                    return false;
                }
            }
            return true;
        }

        private void AddMethod(IMethodSymbol m, string typeName)
        {
            string fn = "F" + m_Count++;
            int first = m.IsStatic ? 1 : 2;
            var sb = m_Callbacks;
            string error = "Error(L, e, \"" + m.Name + "\", " + first + ")";
            Callback(fn, fn + "B(L)", error);
            BeginBody(fn + "B", "global::System.IntPtr L");
            if (!m.IsStatic)
            {
                sb.Append(SelfLine(typeName));
            }
            var args = new List<string>();
            int index = first;
            int outs = 0;
            for (int i = 0; i < m.Parameters.Length; i++)
            {
                IParameterSymbol p = m.Parameters[i];
                string pt = Full(p.Type);
                if (p.RefKind == RefKind.Out)
                {
                    sb.Append("        ").Append(pt).Append(" a").Append(i).Append(";\n");
                    args.Add("out a" + i);
                    outs++;
                    continue;
                }
                sb.Append("        ").Append(pt).Append(" a").Append(i).Append(" = ").Append(Read(p.Type, index++)).Append(";\n");
                args.Add("a" + i);
            }
            string call = (m.IsStatic ? Full(m.ContainingType) : "self") + "." + Id(m.Name) + "(" + string.Join(", ", args) + ")";
            if (m.ReturnsVoid)
            {
                sb.Append("        ").Append(call).Append(";\n");
            }
            else
            {
                sb.Append("        ").Append(Full(m.ReturnType)).Append(" r = ").Append(call).Append(";\n");
                sb.Append("        ").Append(Push(m.ReturnType, "r")).Append(";\n");
            }
            for (int i = 0; i < m.Parameters.Length; i++)
            {
                if (m.Parameters[i].RefKind == RefKind.Out)
                {
                    sb.Append("        ").Append(Push(m.Parameters[i].Type, "a" + i)).Append(";\n");
                }
            }
            int results = (m.ReturnsVoid ? 0 : 1) + outs;
            sb.Append("        return ").Append(results).Append(";\n    }\n\n");
            Install(typeName, m.Name, m.IsStatic ? "StaticMethod" : "Method", fn, null);
        }

        private void AddAccessors(INamedTypeSymbol type, string typeName, bool instances)
        {
            var seen = new HashSet<string>();
            for (INamedTypeSymbol? t = type; t != null && t.SpecialType != SpecialType.System_Object && t.SpecialType != SpecialType.System_ValueType; t = t.BaseType)
            {
                foreach (ISymbol member in t.GetMembers().OrderBy(s => s.Name, System.StringComparer.Ordinal))
                {
                    if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || Hidden(member)
                        || (!member.IsStatic && !instances) || !Accessible(member))
                    {
                        continue;
                    }
                    if (member is IPropertySymbol p && !p.IsIndexer && !p.ReturnsByRef && !p.ReturnsByRefReadonly && Supported(p.Type))
                    {
                        if (!seen.Add(p.Name))
                        {
                            continue;
                        }
                        bool canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        bool canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
                            && (p.IsStatic || type.TypeKind == TypeKind.Class);
                        AddAccessor(typeName, p.Name, p.Type, p.IsStatic, canGet, canSet, Full(p.ContainingType));
                    }
                    else if (member is IFieldSymbol f && !f.IsConst && !f.IsImplicitlyDeclared && Supported(f.Type))
                    {
                        if (!seen.Add(f.Name))
                        {
                            continue;
                        }
                        bool canSet = !f.IsReadOnly && (f.IsStatic || type.TypeKind == TypeKind.Class);
                        AddAccessor(typeName, f.Name, f.Type, f.IsStatic, true, canSet, Full(f.ContainingType));
                    }
                    else if (member is IPropertySymbol or IFieldSymbol or IEventSymbol)
                    {
                        // Not generated, but the name is taken: a base member of the same name must not win.
                        seen.Add(member.Name);
                    }
                }
            }
        }

        private void AddAccessor(string typeName, string name, ITypeSymbol valueType, bool isStatic, bool canGet, bool canSet, string declaring)
        {
            string owner = isStatic ? declaring : "self";
            string error = "MemberError(L, e, \"" + name + "\", " + (isStatic ? "true" : "false") + ")";
            // Bodies take self (null for statics) and the value's index: the indexes run them on their own stack.
            string parameters = "global::System.IntPtr L, object o, int v";
            string selfArg = isStatic ? "null" : NS + "LuaStack.SelfObject(L, 1)";
            if (canGet)
            {
                string fn = "F" + m_Count++;
                Callback(fn, fn + "B(L, " + selfArg + ", 0)", error);
                BeginBody(fn + "B", parameters);
                if (!isStatic)
                {
                    m_Callbacks.Append(SelfLine(typeName, "o"));
                }
                m_Callbacks.Append("        ").Append(Push(valueType, owner + "." + Id(name))).Append(";\n");
                m_Callbacks.Append("        return 1;\n    }\n\n");
                Install(typeName, name, isStatic ? "StaticGetter" : "Getter", fn, fn + "B");
            }
            if (canSet)
            {
                string fn = "F" + m_Count++;
                Callback(fn, fn + "B(L, " + selfArg + ", " + (isStatic ? "1" : "2") + ")", error);
                BeginBody(fn + "B", parameters);
                if (!isStatic)
                {
                    m_Callbacks.Append(SelfLine(typeName, "o"));
                }
                m_Callbacks.Append("        ").Append(owner).Append('.').Append(Id(name)).Append(" = ").Append(Read(valueType, "v")).Append(";\n");
                m_Callbacks.Append("        return 0;\n    }\n\n");
                Install(typeName, name, isStatic ? "StaticSetter" : "Setter", fn, fn + "B");
            }
        }

        // The native entry only catches: the body's native calls stay outside the protected region, where the JIT
        // can inline them.
        private void Callback(string fn, string call, string error)
        {
            m_Callbacks.Append("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]\n");
            m_Callbacks.Append("    private static int ").Append(fn).Append("(global::System.IntPtr L)\n    {\n        try\n        {\n            return ")
                .Append(call).Append(";\n        }\n        catch (global::System.Exception e)\n        {\n            return ").Append(NS).Append("LuaStack.")
                .Append(error).Append(";\n        }\n    }\n\n");
        }

        private void BeginBody(string fn, string parameters)
        {
            m_Callbacks.Append("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]\n");
            m_Callbacks.Append("    private static int ").Append(fn).Append('(').Append(parameters).Append(")\n    {\n");
        }

        private void Install(string typeName, string name, string kind, string fn, string? body)
        {
            m_Table.Append("        f.Add(typeof(").Append(typeName).Append("), \"").Append(name).Append("\", ").Append(NS)
                .Append("LuaMemberKind.").Append(kind).Append(", &").Append(fn);
            if (body != null)
            {
                m_Table.Append(", &").Append(body);
            }
            m_Table.Append(");\n");
        }

        public string Finish(string ns)
        {
            var sb = new StringBuilder();
            sb.Append("// <auto-generated/>\n#nullable disable\n#pragma warning disable CS0612, CS0618\n\nnamespace ").Append(ns).Append(";\n\n");
            sb.Append("/// <summary>The classes this assembly lists for scripts, with build-time fast callbacks.</summary>\n");
            sb.Append("internal static unsafe class LuaExposure\n{\n");
            sb.Append("    // Made once per process, on first use, and shared by every environment.\n");
            sb.Append("    private static readonly ").Append(NS).Append("LuaFastMembers s_FastMembers = FastMembers();\n\n");
            sb.Append("    /// <summary>Installs the fast callbacks and registers every listed class.</summary>\n");
            sb.Append("    public static void Register(").Append(NS).Append("LuaBinder binder)\n    {\n");
            sb.Append("        binder.RegisterFastMembers(s_FastMembers);\n");
            sb.Append(m_Register);
            sb.Append("    }\n\n");
            sb.Append("    /// <summary>Number of generated callbacks.</summary>\n");
            sb.Append("    public const int FAST_MEMBERS = ").Append(m_Count).Append(";\n\n");
            sb.Append("    private static ").Append(NS).Append("LuaFastMembers FastMembers()\n    {\n");
            sb.Append("        var f = new ").Append(NS).Append("LuaFastMembers(").Append(m_Count).Append(");\n");
            sb.Append(m_Table);
            sb.Append("        return f;\n    }\n\n");
            sb.Append(m_Callbacks);
            sb.Append("}\n");
            return sb.ToString();
        }

        private bool Accessible(ISymbol symbol) => m_Compilation.IsSymbolAccessibleWithin(symbol, m_Compilation.Assembly);

        // Hidden from scripts, or obsolete as an error (referencing it would not compile).
        private static bool Hidden(ISymbol symbol) => symbol.GetAttributes().Any(a =>
            a.AttributeClass?.ToDisplayString() == HIDE
            || (a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true));

        private bool Supported(ITypeSymbol t)
        {
            if (t is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol or IErrorTypeSymbol)
            {
                return false;
            }
            if (t.IsRefLikeType || t.SpecialType == SpecialType.System_Void || t.SpecialType == SpecialType.System_TypedReference)
            {
                return false;
            }
            if (t is INamedTypeSymbol named && named.IsGenericType)
            {
                foreach (ITypeSymbol a in named.TypeArguments)
                {
                    if (!Supported(a))
                    {
                        return false;
                    }
                }
            }
            if (t is IArrayTypeSymbol array && !Supported(array.ElementType))
            {
                return false;
            }
            return Accessible(t);
        }

        // A plain cast first; the generic call gives the binding's errors when it fails.
        private static string SelfLine(string typeName, string source = NS + "LuaStack.SelfObject(L, 1)") =>
            "        var self = " + source + " as " + typeName + " ?? " + NS + "LuaStack.Self<" + typeName + ">(L, 1);\n";

        private static bool IsHostClass(ITypeSymbol t)
        {
            if (t.TypeKind != TypeKind.Class || t.SpecialType == SpecialType.System_String || t.SpecialType == SpecialType.System_Object)
            {
                return false;
            }
            string name = t.ToDisplayString();
            if (name is "System.Type" or "Engine.Scripting.LuaTable" or "Engine.Scripting.LuaFunction")
            {
                return false;
            }
            for (ITypeSymbol? b = t; b != null; b = b.BaseType)
            {
                if (b.SpecialType == SpecialType.System_Delegate || b.SpecialType == SpecialType.System_MulticastDelegate)
                {
                    return false;
                }
            }
            // Collections convert from tables, so they take the full path.
            return !t.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IEnumerable");
        }

        private static string Id(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        private static string Full(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        private static string Read(ITypeSymbol t, int index) => Read(t, index.ToString(System.Globalization.CultureInfo.InvariantCulture));

        private static string Read(ITypeSymbol t, string index)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Double:
                    return NS + "LuaStack.CheckNumber(L, " + index + ")";
                case SpecialType.System_Single:
                    return "(float)" + NS + "LuaStack.CheckNumber(L, " + index + ")";
                case SpecialType.System_Int32:
                    return "unchecked((int)" + NS + "LuaStack.CheckInteger(L, " + index + "))";
                case SpecialType.System_Int64:
                    return NS + "LuaStack.CheckInteger(L, " + index + ")";
                case SpecialType.System_Boolean:
                    return NS + "LuaStack.ToBoolean(L, " + index + ")";
            }
            if (IsHostClass(t))
            {
                return "(" + NS + "LuaStack.ToHostObject(L, " + index + ") as " + Full(t) + " ?? " + NS + "LuaStack.ToObject<" + Full(t) + ">(L, " + index + "))";
            }
            return NS + "LuaStack.ToObject<" + Full(t) + ">(L, " + index + ")";
        }

        private static string Push(ITypeSymbol t, string value)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Double:
                case SpecialType.System_Single:
                    return NS + "LuaStack.PushNumber(L, " + value + ")";
                case SpecialType.System_Int32:
                case SpecialType.System_Int64:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                case SpecialType.System_UInt32:
                    return NS + "LuaStack.PushInteger(L, " + value + ")";
                case SpecialType.System_Boolean:
                    return NS + "LuaStack.PushBoolean(L, " + value + ")";
                case SpecialType.System_String:
                    return NS + "LuaStack.PushString(L, " + value + ")";
            }
            return NS + "LuaStack.Push<" + Full(t) + ">(L, " + value + ")";
        }
    }
}
