using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBinding.Generator
{
    /// <summary>Writes the wrapper class of one exported type.</summary>
    internal sealed class WrapperEmitter
    {
        private static readonly SymbolDisplayFormat s_fq = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

        private static readonly HashSet<string> s_objectMembers = new HashSet<string>
        {
            "Equals", "GetHashCode", "GetType", "ToString", "Finalize", "MemberwiseClone", "Deconstruct", "PrintMembers", "<Clone>$",
        };

        /// <summary>C# operators that become Lua metamethods of the type's values.</summary>
        private static readonly Dictionary<string, string> s_operators = new Dictionary<string, string>
        {
            ["op_Addition"] = "__add",
            ["op_Subtraction"] = "__sub",
            ["op_Multiply"] = "__mul",
            ["op_Division"] = "__div",
            ["op_Modulus"] = "__mod",
            ["op_UnaryNegation"] = "__unm",
            ["op_LessThan"] = "__lt",
            ["op_LessThanOrEqual"] = "__le",
        };

        private static readonly Dictionary<string, string> s_operatorTokens = new Dictionary<string, string>
        {
            ["op_Addition"] = "+",
            ["op_Subtraction"] = "-",
            ["op_Multiply"] = "*",
            ["op_Division"] = "/",
            ["op_Modulus"] = "%",
            ["op_UnaryNegation"] = "-",
            ["op_LessThan"] = "<",
            ["op_LessThanOrEqual"] = "<=",
        };

        private readonly INamedTypeSymbol _type;
        private readonly string _fq;
        private readonly string _luaName;
        private readonly string _className;
        private readonly Location? _fallbackLocation;
        private readonly Func<INamedTypeSymbol, bool> _isExported;
        private readonly HashSet<string> _excludes;
        /// <summary>The members listed as the type's whole face; null to export every public member.</summary>
        private readonly HashSet<string>? _only;
        private readonly List<DiagnosticInfo> _diagnostics = new List<DiagnosticInfo>();
        private readonly StringBuilder _functions = new StringBuilder();
        private readonly List<string> _members = new List<string>();
        private readonly bool _isStruct;
        private readonly bool _namedExplicitly;
        private int _fnCount;

        private WrapperEmitter(INamedTypeSymbol type, string? luaName, IEnumerable<string> excludes, IEnumerable<string>? only, Location? attributeLocation, Func<INamedTypeSymbol, bool> isExported)
        {
            _type = type;
            _fq = type.ToDisplayString(s_fq);
            _namedExplicitly = !string.IsNullOrEmpty(luaName);
            _luaName = _namedExplicitly ? luaName! : LuaPath(type);
            _className = "__Lua_" + Sanitize(_luaName);
            _fallbackLocation = attributeLocation;
            _isExported = isExported;
            _excludes = new HashSet<string>(excludes);
            _only = only is null ? null : new HashSet<string>(only);
            _isStruct = type.IsValueType;
        }

        public static TypeOutput Build(INamedTypeSymbol type, string? luaName, IEnumerable<string> excludes, IEnumerable<string>? only, Location? attributeLocation, Func<INamedTypeSymbol, bool> isExported)
        {
            var emitter = new WrapperEmitter(type, luaName, excludes, only, attributeLocation, isExported);
            return emitter.Run();
        }

        private TypeOutput Run()
        {
            var hint = "LuaExport." + Sanitize(_luaName) + ".g.cs";
            // A closed generic type (EngineEvent<float>) is exported like any class under the Lua name it is given; an open
            // one, or a closed one without a name of its own, would need one table per instantiation and is refused.
            bool badGeneric = _type.IsGenericType && (!_namedExplicitly || _type.IsUnboundGenericType || _type.TypeArguments.Any(t => t is ITypeParameterSymbol));
            if (badGeneric || _type.IsRefLikeType || _type.TypeKind == TypeKind.Delegate)
            {
                string why = badGeneric ? "generic types are not supported unless closed and given a LuaName" : _type.IsRefLikeType ? "ref structs cannot be held by Lua" : "only classes, structs, enums and interfaces can be exported";
                _diagnostics.Add(new DiagnosticInfo(Diagnostics.UnsupportedKind, Where(_type), _type.ToDisplayString(), why));
                return new TypeOutput(hint, "", "", new EquatableArray<DiagnosticInfo>(_diagnostics));
            }
            if (_type.DeclaredAccessibility != Accessibility.Public && _type.DeclaredAccessibility != Accessibility.Internal)
            {
                _diagnostics.Add(new DiagnosticInfo(Diagnostics.UnsupportedKind, Where(_type), _type.ToDisplayString(), "the type must be public or internal"));
                return new TypeOutput(hint, "", "", new EquatableArray<DiagnosticInfo>(_diagnostics));
            }

            string create;
            if (_type.TypeKind == TypeKind.Enum)
            {
                create = EmitEnum();
            }
            else
            {
                CollectMembers();
                string list = "new global::LuaBinding.LuaMember[] {\n" + string.Join(",\n", _members.Select(m => "                " + m)) + "\n            }";
                create = _isStruct && _type.IsUnmanagedType
                    ? $"global::LuaBinding.LuaTypeInfo.CreateInlineStruct<{_fq}>({Quote(_luaName)}, {list}{(_only is null ? "" : ", closed: true")})"
                    : $"global::LuaBinding.LuaTypeInfo.Create(typeof({_fq}), {Quote(_luaName)}, {list}{(_only is null ? "" : ", closed: true")})";
            }

            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable");
            sb.AppendLine("namespace LuaBinding.Generated");
            sb.AppendLine("{");
            sb.AppendLine($"    /// <summary>Lua wrappers of {_type.ToDisplayString().Replace("<", "&lt;").Replace(">", "&gt;")}.</summary>");
            sb.AppendLine($"    internal static unsafe class {_className}");
            sb.AppendLine("    {");
            sb.AppendLine($"        internal static global::LuaBinding.LuaTypeInfo Create() => {create};");
            sb.Append(_functions);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return new TypeOutput(hint, sb.ToString(), $"global::LuaBinding.Generated.{_className}.Create()", new EquatableArray<DiagnosticInfo>(_diagnostics));
        }

        private string EmitEnum()
        {
            var values = new List<string>();
            foreach (var f in _type.GetMembers().OfType<IFieldSymbol>())
            {
                if (f.HasConstantValue && f.IsStatic)
                {
                    long v = f.ConstantValue is ulong ul ? unchecked((long)ul) : Convert.ToInt64(f.ConstantValue);
                    values.Add($"new global::System.Collections.Generic.KeyValuePair<string, long>({Quote(f.Name)}, {v}L)");
                }
            }
            return $"global::LuaBinding.LuaTypeInfo.CreateEnum(typeof({_fq}), {Quote(_luaName)}, new global::System.Collections.Generic.KeyValuePair<string, long>[] {{ {string.Join(", ", values)} }})";
        }

        private void CollectMembers()
        {
            var methodKeys = new HashSet<string>();
            var propertyNames = new HashSet<string>();
            var instanceGroups = new Dictionary<string, List<IMethodSymbol>>();
            var staticGroups = new Dictionary<string, List<IMethodSymbol>>();
            var extensionGroups = new Dictionary<string, List<IMethodSymbol>>();
            var operatorGroups = new Dictionary<string, List<IMethodSymbol>>();
            var ctors = new List<IMethodSymbol>();
            var properties = new List<ISymbol>();
            var events = new List<IEventSymbol>();
            var seenExcludes = new HashSet<string>();
            var seenListed = new HashSet<string>();
            if (_only is not null && _excludes.Count > 0)
            {
                _diagnostics.Add(new DiagnosticInfo(Diagnostics.MembersWithExclude, _fallbackLocation, _type.ToDisplayString()));
            }

            for (var t = _type; t is not null; t = t.BaseType)
            {
                if (t.SpecialType == SpecialType.System_Object || t.SpecialType == SpecialType.System_ValueType || t.SpecialType == SpecialType.System_Enum)
                {
                    break;
                }
                // A listed face may name members of exported bases too; otherwise those come with the base's own face.
                if (_only is null && !SymbolEqualityComparer.Default.Equals(t, _type) && _isExported(t))
                {
                    break;
                }
                foreach (var member in t.GetMembers())
                {
                    if (member.DeclaredAccessibility != Accessibility.Public || HasAttribute(member, "LuaBinding.LuaHideAttribute") || IsObsoleteError(member))
                    {
                        continue;
                    }
                    if (Named(member, _excludes) is { } excludedBy)
                    {
                        seenExcludes.Add(excludedBy);
                        continue;
                    }
                    if (_only is not null)
                    {
                        if (Named(member, _only) is not { } listedAs)
                        {
                            continue;
                        }
                        seenListed.Add(listedAs);
                    }
                    switch (member)
                    {
                        case IMethodSymbol c when c.MethodKind == MethodKind.Constructor:
                            if (SymbolEqualityComparer.Default.Equals(t, _type) && !_type.IsAbstract && !_type.IsStatic)
                            {
                                ctors.Add(c);
                            }
                            break;
                        case IMethodSymbol op when op.MethodKind == MethodKind.UserDefinedOperator:
                            if (s_operators.TryGetValue(op.Name, out var metamethod) && SymbolEqualityComparer.Default.Equals(t, _type))
                            {
                                Add(operatorGroups, metamethod, op);
                            }
                            break;
                        case IMethodSymbol original when original.MethodKind == MethodKind.Ordinary:
                            if (s_objectMembers.Contains(original.Name) || original.IsImplicitlyDeclared)
                            {
                                break;
                            }
                            var m = original.IsGenericMethod ? CloseGeneric(original) : original;
                            if (m is null)
                            {
                                break;
                            }
                            var key = (m.IsStatic ? "s:" : "i:") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString(s_fq) + p.RefKind)) + ")";
                            if (!methodKeys.Add(key))
                            {
                                break;
                            }
                            if (m.IsExtensionMethod)
                            {
                                Add(extensionGroups, m.Name, m);
                            }
                            else
                            {
                                Add(m.IsStatic ? staticGroups : instanceGroups, m.Name, m);
                            }
                            break;
                        case IPropertySymbol p when !p.IsIndexer:
                            if (propertyNames.Add((p.IsStatic ? "s:" : "i:") + p.Name))
                            {
                                properties.Add(p);
                            }
                            break;
                        case IEventSymbol e:
                            if (propertyNames.Add((e.IsStatic ? "s:" : "i:") + e.Name))
                            {
                                events.Add(e);
                            }
                            break;
                        case IFieldSymbol f when !f.IsImplicitlyDeclared:
                            if (propertyNames.Add((f.IsStatic ? "s:" : "i:") + f.Name))
                            {
                                properties.Add(f);
                            }
                            break;
                    }
                }
            }
            foreach (var name in _excludes)
            {
                if (!seenExcludes.Contains(name))
                {
                    _diagnostics.Add(new DiagnosticInfo(Diagnostics.UnknownExclude, _fallbackLocation, _type.ToDisplayString(), name));
                }
            }
            foreach (var name in _only ?? Enumerable.Empty<string>())
            {
                if (!seenListed.Contains(name))
                {
                    _diagnostics.Add(new DiagnosticInfo(Diagnostics.UnknownMember, _fallbackLocation, _type.ToDisplayString(), name));
                }
            }
            if (_isStruct && (_only is null || _only.Contains(_type.Name)) && !ctors.Any(c => c.Parameters.Length == 0))
            {
                ctors.Insert(0, _type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0) ?? ctors.FirstOrDefault()!);
                if (ctors[0] is null)
                {
                    ctors.RemoveAt(0);
                }
            }

            if (ctors.Count > 0)
            {
                EmitGroup("New", ctors, GroupKind.Constructor);
            }
            foreach (var g in staticGroups)
            {
                EmitGroup(g.Key, g.Value, GroupKind.Static);
            }
            foreach (var g in instanceGroups)
            {
                EmitGroup(g.Key, g.Value, GroupKind.Instance);
            }
            foreach (var g in extensionGroups)
            {
                EmitGroup(g.Key, g.Value, GroupKind.Extension);
            }
            foreach (var g in operatorGroups)
            {
                EmitGroup(g.Key, g.Value, GroupKind.Operator);
            }
            foreach (var p in properties)
            {
                EmitProperty(p);
            }
            foreach (var e in events)
            {
                EmitEvent(e);
            }
        }

        /// <summary>An event becomes two methods, add_Name(f) and remove_Name(f); the same Lua function maps to the same delegate.</summary>
        private void EmitEvent(IEventSymbol e)
        {
            if (Unsupported(e.Type) is { } why)
            {
                Report(e, "its handler", e.Type, why);
                return;
            }
            string dt = e.Type.ToDisplayString(s_fq);
            string owner = e.IsStatic ? e.ContainingType.ToDisplayString(s_fq) : "self";
            int idx = e.IsStatic ? 1 : 2;
            string selfLine = e.IsStatic ? "" : (_isStruct
                ? $"ref {_fq} self = ref global::LuaBinding.LuaMarshal.SelfStruct<{_fq}>(L); "
                : $"{_fq} self = global::LuaBinding.LuaMarshal.Self<{_fq}>(L); ");
            string kind = e.IsStatic ? "StaticMethod" : "Method";
            string add = "E" + (_fnCount++) + "_add_" + Sanitize(e.Name);
            Function(add, _luaName + ".add_" + e.Name, selfLine + $"{owner}.{Escape(e.Name)} += global::LuaBinding.LuaMarshal.AddHandler<{dt}>(L, {idx}); return 0;");
            _members.Add($"new global::LuaBinding.LuaMember(global::LuaBinding.LuaMemberKind.{kind}, {Quote("add_" + e.Name)}, &{add}, {idx}, 0)");
            string remove = "E" + (_fnCount++) + "_remove_" + Sanitize(e.Name);
            Function(remove, _luaName + ".remove_" + e.Name, selfLine + $"{dt} h = global::LuaBinding.LuaMarshal.RemoveHandler<{dt}>(L, {idx}); if (h != null) {owner}.{Escape(e.Name)} -= h; return 0;");
            _members.Add($"new global::LuaBinding.LuaMember(global::LuaBinding.LuaMemberKind.{kind}, {Quote("remove_" + e.Name)}, &{remove}, {idx}, 0)");
        }

        /// <summary>
        /// A generic method whose type parameters all come from its arguments, closed over each parameter's constraint
        /// (Instantiate&lt;T&gt;(T original) where T : EngineObject becomes Instantiate&lt;EngineObject&gt;); the value's
        /// run-time type is kept when it goes back to Lua. Null for one that cannot be closed that way.
        /// </summary>
        private static IMethodSymbol? CloseGeneric(IMethodSymbol m)
        {
            var args = new List<ITypeSymbol>();
            foreach (var tp in m.TypeParameters)
            {
                if (tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint || tp.HasConstructorConstraint || tp.ConstraintTypes.Length > 1)
                {
                    return null;
                }
                if (!m.Parameters.Any(p => Mentions(p.Type, tp)))
                {
                    return null;
                }
                if (tp.ConstraintTypes.Length == 1)
                {
                    if (tp.ConstraintTypes[0] is not INamedTypeSymbol { TypeKind: TypeKind.Class or TypeKind.Interface } constraint || constraint.IsGenericType)
                    {
                        return null;
                    }
                    args.Add(constraint);
                }
                else
                {
                    var obj = m.ContainingAssembly?.GetTypeByMetadataName("System.Object") ?? FindObject(m);
                    if (obj is null)
                    {
                        return null;
                    }
                    args.Add(obj);
                }
            }
            return m.Construct(args.ToArray());
        }

        private static ITypeSymbol? FindObject(IMethodSymbol m)
        {
            for (var t = m.ContainingType; t is not null; t = t.BaseType)
            {
                if (t.SpecialType == SpecialType.System_Object)
                {
                    return t;
                }
            }
            return null;
        }

        private static bool Mentions(ITypeSymbol t, ITypeParameterSymbol tp) => t switch
        {
            ITypeParameterSymbol p => SymbolEqualityComparer.Default.Equals(p, tp),
            IArrayTypeSymbol a => Mentions(a.ElementType, tp),
            INamedTypeSymbol n => n.TypeArguments.Any(x => Mentions(x, tp)),
            _ => false,
        };

        /// <summary>The entry of an Exclude or Members list naming a member: its name, or for one overload "Name(T1, T2)"
        /// ("TypeName(...)" for a constructor).</summary>
        private string? Named(ISymbol member, HashSet<string> names)
        {
            string name = member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? _type.Name : member.Name;
            if (names.Contains(name))
            {
                return name;
            }
            if (member is IMethodSymbol m)
            {
                string signature = name + "(" + string.Join(", ", m.Parameters.Select(p => p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat))) + ")";
                if (names.Contains(signature))
                {
                    return signature;
                }
            }
            return null;
        }

        private static void Add(Dictionary<string, List<IMethodSymbol>> groups, string name, IMethodSymbol m)
        {
            if (!groups.TryGetValue(name, out var list))
            {
                groups[name] = list = new List<IMethodSymbol>();
            }
            list.Add(m);
        }

        private enum GroupKind
        {
            Operator,
            Static,
            Instance,
            Extension,
            Constructor,
        }

        private void EmitGroup(string name, List<IMethodSymbol> methods, GroupKind kind)
        {
            string memberName = _luaName + "." + name;
            var usable = new List<IMethodSymbol>();
            foreach (var m in methods)
            {
                if (CheckSignature(m, memberName))
                {
                    usable.Add(m);
                }
            }
            if (usable.Count == 0)
            {
                return;
            }
            int selfOffset = kind == GroupKind.Instance ? 1 : 0;
            var ordered = usable
                .Select((m, i) => (m, i))
                .OrderBy(x => IsParams(x.m) ? 1 : 0)
                .ThenByDescending(x => x.m.Parameters.Where(p => p.RefKind != RefKind.Out).Sum(p => Specificity(p.Type)))
                .ThenBy(x => x.i)
                .Select(x => x.m)
                .ToList();
            bool single = ordered.Count == 1 && !IsParams(ordered[0]);
            int results = ordered.Max(m => ResultCount(m));
            int arity = single ? selfOffset + LuaParams(ordered[0]).Count() : -1;

            string fn = "F" + (_fnCount++) + "_" + Sanitize(name);
            var sb = _functions;
            sb.AppendLine();
            sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
            sb.AppendLine($"        private static int {fn}(nint L)");
            sb.AppendLine("        {");
            bool lends = ordered.Any(m => m.Parameters.Any(Lends));
            // While the callee runs, Lua allocations must not fail (the error would unwind through its frames).
            sb.AppendLine("            bool scriptFrame = global::LuaBinding.LuaMarshal.EnterNative();");
            if (lends)
            {
                // Table and function arguments are lent for the call: released when it returns unless the callee kept them.
                sb.AppendLine("            int lentMark = global::LuaBinding.LuaMarshal.LentMark(L);");
            }
            sb.AppendLine("            try");
            sb.AppendLine("            {");
            sb.AppendLine("            try");
            sb.AppendLine("            {");
            sb.AppendLine("                int top = global::LuaBinding.LuaMarshal.Top(L);");
            if (kind == GroupKind.Instance)
            {
                sb.AppendLine(_isStruct
                    ? $"                ref {_fq} self = ref global::LuaBinding.LuaMarshal.SelfStruct<{_fq}>(L);"
                    : $"                {_fq} self = global::LuaBinding.LuaMarshal.Self<{_fq}>(L);");
            }
            foreach (var m in ordered)
            {
                EmitOverload(sb, m, kind, selfOffset, single);
            }
            if (!single)
            {
                string expected = string.Join(" | ", ordered.Select(m => "(" + string.Join(", ", LuaParams(m).Select(p => p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat))) + (IsParams(m) ? "..." : "") + ")"));
                sb.AppendLine($"                return global::LuaBinding.LuaMarshal.NoOverload(L, {Quote(memberName)}, {Quote(expected)});");
            }
            sb.AppendLine("            }");
            sb.AppendLine("            catch (global::System.Exception e)");
            sb.AppendLine("            {");
            sb.AppendLine($"                return global::LuaBinding.LuaMarshal.Fail(L, e, {Quote(memberName)});");
            sb.AppendLine("            }");
            sb.AppendLine("            }");
            sb.AppendLine("            finally");
            sb.AppendLine("            {");
            if (lends)
            {
                sb.AppendLine("                global::LuaBinding.LuaMarshal.ReleaseLent(L, lentMark);");
            }
            sb.AppendLine("                global::LuaBinding.LuaMarshal.LeaveNative(scriptFrame);");
            sb.AppendLine("            }");
            sb.AppendLine("        }");

            string memberKind = kind switch
            {
                GroupKind.Operator => "Operator",
                GroupKind.Instance => "Method",
                GroupKind.Static => "StaticMethod",
                GroupKind.Extension => "ExtensionMethod",
                _ => "Constructor",
            };
            string target = kind == GroupKind.Extension ? $", typeof({ordered[0].Parameters[0].Type.ToDisplayString(s_fq)})" : "";
            if (kind == GroupKind.Extension && ordered.Select(m => m.Parameters[0].Type).Distinct<ITypeSymbol>(SymbolEqualityComparer.Default).Count() > 1)
            {
                // Overloads on different receiver types: the widest one decides where the method shows up.
                var widest = ordered.Select(m => m.Parameters[0].Type).FirstOrDefault(t => t.SpecialType == SpecialType.System_Object) ?? CommonBase(ordered.Select(m => m.Parameters[0].Type));
                target = $", typeof({widest.ToDisplayString(s_fq)})";
            }
            _members.Add($"new global::LuaBinding.LuaMember(global::LuaBinding.LuaMemberKind.{memberKind}, {Quote(name)}, &{fn}, {arity}, {results}{target})");
        }

        private static ITypeSymbol CommonBase(IEnumerable<ITypeSymbol> types)
        {
            var list = types.ToList();
            for (var t = list[0]; t is not null; t = t.BaseType)
            {
                if (list.All(x => IsAssignable(x, t)))
                {
                    return t;
                }
            }
            return list[0];
        }

        private static bool IsAssignable(ITypeSymbol from, ITypeSymbol to)
        {
            for (var t = from; t is not null; t = t.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(t, to))
                {
                    return true;
                }
            }
            return from.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, to));
        }

        private void EmitOverload(StringBuilder sb, IMethodSymbol m, GroupKind kind, int selfOffset, bool single)
        {
            var luaParams = LuaParams(m).ToList();
            int required = luaParams.Count(p => !p.IsOptional && !p.IsParams);
            int total = luaParams.Count;
            string indent = single ? "                " : "                    ";
            if (!single)
            {
                var conds = new List<string>();
                bool hasParams = IsParams(m);
                int lo = selfOffset + required;
                int hi = selfOffset + total;
                conds.Add(hasParams ? $"top >= {lo}" : lo == hi ? $"top == {lo}" : $"top >= {lo} && top <= {hi}");
                int idx = selfOffset;
                foreach (var p in luaParams)
                {
                    idx++;
                    if (p.IsParams)
                    {
                        break;
                    }
                    string test = Test(p.Type, idx.ToString());
                    conds.Add(p.IsOptional ? $"(top < {idx} || {test})" : test);
                }
                sb.AppendLine($"                if ({string.Join(" && ", conds)})");
                sb.AppendLine("                {");
            }
            var args = new List<string>();
            var after = new List<(ITypeSymbol Type, string Name)>();
            int luaIndex = selfOffset;
            int n = 0;
            foreach (var p in m.Parameters)
            {
                string local = "p" + n++;
                string pt = p.Type.ToDisplayString(s_fq);
                if (p.RefKind == RefKind.Out)
                {
                    args.Add("out " + pt + " " + local);
                    after.Add((p.Type, local));
                    continue;
                }
                luaIndex++;
                string read;
                bool lend = Lends(p);
                if (p.IsParams && p.Type is IArrayTypeSymbol arr)
                {
                    read = $"global::LuaBinding.LuaMarshal.{(lend ? "LendParams" : "GetParams")}<{arr.ElementType.ToDisplayString(s_fq)}>(L, {luaIndex})";
                }
                else if (p.IsOptional)
                {
                    read = $"top >= {luaIndex} && !global::LuaBinding.LuaMarshal.IsNoneOrNil(L, {luaIndex}) ? {ReadArgument(p, luaIndex.ToString())} : {DefaultLiteral(p)}";
                }
                else
                {
                    read = ReadArgument(p, luaIndex.ToString());
                }
                sb.AppendLine($"{indent}{pt} {local} = {read};");
                switch (p.RefKind)
                {
                    case RefKind.Ref:
                        args.Add("ref " + local);
                        after.Add((p.Type, local));
                        break;
                    case RefKind.In:
                    case RefKind.RefReadOnlyParameter:
                        args.Add("in " + local);
                        break;
                    default:
                        args.Add(local);
                        break;
                }
            }
            string callArgs = string.Join(", ", args);
            string typeArgs = m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(t => t.ToDisplayString(s_fq))) + ">" : "";
            string call = kind switch
            {
                GroupKind.Operator => m.Parameters.Length == 1
                    ? $"({s_operatorTokens[m.Name]}p0)"
                    : $"(p0 {s_operatorTokens[m.Name]} p1)",
                GroupKind.Instance => $"self.{Escape(m.Name)}{typeArgs}({callArgs})",
                GroupKind.Constructor => $"new {_fq}({callArgs})",
                _ => $"{m.ContainingType.ToDisplayString(s_fq)}.{Escape(m.Name)}{typeArgs}({callArgs})",
            };
            int count = after.Count;
            if (kind == GroupKind.Constructor)
            {
                sb.AppendLine($"{indent}{_fq} result = {call};");
                sb.AppendLine($"{indent}{Push(_type, "result")};");
                count++;
            }
            else if (m.ReturnsVoid)
            {
                sb.AppendLine($"{indent}{call};");
            }
            else
            {
                sb.AppendLine($"{indent}{m.ReturnType.ToDisplayString(s_fq)} result = {call};");
                sb.AppendLine($"{indent}{Push(m.ReturnType, "result")};");
                count++;
            }
            foreach (var (type, name) in after)
            {
                sb.AppendLine($"{indent}{Push(type, name)};");
            }
            // Results that pass the memory limit are an error at the return (the call itself ran to its end).
            sb.AppendLine($"{indent}return global::LuaBinding.LuaMarshal.Return(L, {count});");
            if (!single)
            {
                sb.AppendLine("                }");
            }
        }

        private void EmitProperty(ISymbol member)
        {
            ITypeSymbol type;
            bool canRead;
            bool canWrite;
            bool isStatic = member.IsStatic;
            switch (member)
            {
                case IPropertySymbol p:
                    type = p.Type;
                    canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                    canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                    if (p.ReturnsByRef || p.ReturnsByRefReadonly)
                    {
                        Report(member, "its value", type, "by reference");
                        return;
                    }
                    break;
                case IFieldSymbol f:
                    type = f.Type;
                    canRead = true;
                    canWrite = !f.IsReadOnly && !f.IsConst;
                    isStatic = f.IsStatic || f.IsConst;
                    break;
                default:
                    return;
            }
            string memberName = _luaName + "." + member.Name;
            if (Unsupported(type) is { } why)
            {
                Report(member, "its value", type, why);
                return;
            }
            string owner = isStatic ? member.ContainingType.ToDisplayString(s_fq) : "self";
            string selfLine = _isStruct
                ? $"ref {_fq} self = ref global::LuaBinding.LuaMarshal.SelfStruct<{_fq}>(L);"
                : $"{_fq} self = global::LuaBinding.LuaMarshal.Self<{_fq}>(L);";
            if (canRead)
            {
                string fn = "G" + (_fnCount++) + "_" + Sanitize(member.Name);
                bool scalar = IsScalar(type);
                Function(fn, memberName, (isStatic ? "" : selfLine + " ") + $"{Push(type, owner + "." + Escape(member.Name))}; " +
                    (scalar ? "return 1;" : "return global::LuaBinding.LuaMarshal.Return(L, 1);"), guard: !scalar);
                _members.Add($"new global::LuaBinding.LuaMember(global::LuaBinding.LuaMemberKind.{(isStatic ? "StaticGetter" : "Getter")}, {Quote(member.Name)}, &{fn}, 1, 1)");
            }
            if (canWrite && !isStatic && type.SpecialType == SpecialType.System_String && IsComponent(member.ContainingType))
            {
                // A component keeps the text: asked for when long, charged to the script's memory limit as it changes.
                const string G = "global::Engine.AllocationGate.";
                string fn = "S" + (_fnCount++) + "_" + Sanitize(member.Name);
                Function(fn, memberName, selfLine + $" string value = {Read(type, "2")}; {G}AskToKeep({G}StringBytes(value)); " +
                    $"self.{Escape(member.Name)} = value; {G}Kept(self); return global::LuaBinding.LuaMarshal.Return(L, 0);");
                _members.Add($"new global::LuaBinding.LuaMember(global::LuaBinding.LuaMemberKind.Setter, {Quote(member.Name)}, &{fn}, 2, 0)");
            }
            else if (canWrite)
            {
                string fn = "S" + (_fnCount++) + "_" + Sanitize(member.Name);
                Function(fn, memberName, (isStatic ? "" : selfLine + " ") + $"{owner}.{Escape(member.Name)} = {Read(type, "2")}; return 0;", guard: !IsScalar(type));
                _members.Add($"new global::LuaBinding.LuaMember(global::LuaBinding.LuaMemberKind.{(isStatic ? "StaticSetter" : "Setter")}, {Quote(member.Name)}, &{fn}, 2, 0)");
            }
        }

        private static bool IsComponent(INamedTypeSymbol? t)
        {
            for (; t is not null; t = t.BaseType)
            {
                if (t.ToDisplayString() == "Engine.Component")
                {
                    return true;
                }
            }
            return false;
        }

        /// <param name="guard">Whether Lua allocations must not fail while the body runs (see EmitGroup). Accessors of
        /// numbers, booleans and enums go without: reading a field is the hot path, and their bodies make no Lua values.</param>
        private void Function(string fn, string memberName, string body, bool guard = true)
        {
            var sb = _functions;
            sb.AppendLine();
            sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
            sb.AppendLine($"        private static int {fn}(nint L)");
            sb.AppendLine("        {");
            if (guard)
            {
                sb.AppendLine("            bool scriptFrame = global::LuaBinding.LuaMarshal.EnterNative();");
                sb.AppendLine($"            try {{ {body} }}");
                sb.AppendLine($"            catch (global::System.Exception e) {{ return global::LuaBinding.LuaMarshal.Fail(L, e, {Quote(memberName)}); }}");
                sb.AppendLine("            finally { global::LuaBinding.LuaMarshal.LeaveNative(scriptFrame); }");
            }
            else
            {
                sb.AppendLine($"            try {{ {body} }}");
                sb.AppendLine($"            catch (global::System.Exception e) {{ return global::LuaBinding.LuaMarshal.Fail(L, e, {Quote(memberName)}); }}");
            }
            sb.AppendLine("        }");
        }

        private bool CheckSignature(IMethodSymbol m, string memberName)
        {
            bool ok = true;
            foreach (var p in m.Parameters)
            {
                if (Unsupported(p.Type) is { } why)
                {
                    Report(m, "parameter '" + p.Name + "'", p.Type, why);
                    ok = false;
                }
                else if (p.IsParams && p.Type is not IArrayTypeSymbol)
                {
                    Report(m, "parameter '" + p.Name + "'", p.Type, "params collections other than arrays");
                    ok = false;
                }
            }
            if (m.ReturnsByRef || m.ReturnsByRefReadonly)
            {
                Report(m, "the result", m.ReturnType, "by reference");
                ok = false;
            }
            else if (!m.ReturnsVoid && Unsupported(m.ReturnType) is { } why)
            {
                Report(m, "the result", m.ReturnType, why);
                ok = false;
            }
            return ok;
        }

        private void Report(ISymbol member, string what, ITypeSymbol type, string why)
        {
            _diagnostics.Add(new DiagnosticInfo(Diagnostics.UnsupportedType, Where(member), member.ToDisplayString(), what, type.ToDisplayString() + " (" + why + ")"));
        }

        private Location? Where(ISymbol symbol) => symbol.Locations.FirstOrDefault(l => l.IsInSource) ?? _fallbackLocation;

        private static string? Unsupported(ITypeSymbol t)
        {
            switch (t)
            {
                case IPointerTypeSymbol:
                case IFunctionPointerTypeSymbol:
                    return "pointer";
                case ITypeParameterSymbol:
                    return "open generic";
                case IDynamicTypeSymbol:
                    return "dynamic";
                case IArrayTypeSymbol a:
                    return Unsupported(a.ElementType);
            }
            if (t.IsRefLikeType)
            {
                return "ref struct";
            }
            if (t is INamedTypeSymbol named)
            {
                foreach (var arg in named.TypeArguments)
                {
                    if (Unsupported(arg) is { } why)
                    {
                        return why;
                    }
                }
            }
            return null;
        }

        private static IEnumerable<IParameterSymbol> LuaParams(IMethodSymbol m) => m.Parameters.Where(p => p.RefKind != RefKind.Out);

        private static bool IsParams(IMethodSymbol m) => m.Parameters.Length > 0 && m.Parameters[m.Parameters.Length - 1].IsParams;

        private static int ResultCount(IMethodSymbol m) =>
            (m.MethodKind == MethodKind.Constructor || !m.ReturnsVoid ? 1 : 0) + m.Parameters.Count(p => p.RefKind == RefKind.Out || p.RefKind == RefKind.Ref);

        private static int Specificity(ITypeSymbol t)
        {
            if (t.SpecialType == SpecialType.System_Object)
            {
                return 0;
            }
            if (t is IArrayTypeSymbol)
            {
                return 1;
            }
            return t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface || t.TypeKind == TypeKind.Struct && t.SpecialType == SpecialType.None ? 3 : 2;
        }

        private static bool IsScalar(ITypeSymbol t) => IsNumeric(t) || t.SpecialType == SpecialType.System_Boolean;

        private static bool IsNumeric(ITypeSymbol t)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal:
                case SpecialType.System_Char:
                    return true;
                default:
                    return t.TypeKind == TypeKind.Enum;
            }
        }

        /// <summary>A parameter whose value may hold table or function handles that the callee does not keep.</summary>
        private static bool Lends(IParameterSymbol p) =>
            p.RefKind != RefKind.Out && !HasAttribute(p, "LuaBinding.LuaKeepAttribute") && MayHoldHandles(p.Type);

        private static bool MayHoldHandles(ITypeSymbol t)
        {
            switch (t)
            {
                case IArrayTypeSymbol a:
                    return MayHoldHandles(a.ElementType);
                case INamedTypeSymbol n when n.SpecialType == SpecialType.System_Object:
                    return true;
                case INamedTypeSymbol n when n.IsGenericType:
                    string def = n.ConstructedFrom.ToDisplayString(s_fq);
                    return (def == "global::System.Collections.Generic.List<T>" || def == "global::System.Collections.Generic.Dictionary<TKey, TValue>")
                        && n.TypeArguments.Any(MayHoldHandles);
            }
            string fq = t.ToDisplayString(s_fq);
            return fq == "global::LuaBinding.LuaTable" || fq == "global::LuaBinding.LuaFunction";
        }

        private static string ReadArgument(IParameterSymbol p, string idx) =>
            Lends(p) ? $"global::LuaBinding.LuaMarshal.Lend<{p.Type.ToDisplayString(s_fq)}>(L, {idx})" : Read(p.Type, idx);

        private static string Read(ITypeSymbol t, string idx)
        {
            const string M = "global::LuaBinding.LuaMarshal.";
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return $"{M}ToBoolean(L, {idx})";
                case SpecialType.System_SByte: return $"{M}ToSByte(L, {idx})";
                case SpecialType.System_Byte: return $"{M}ToByte(L, {idx})";
                case SpecialType.System_Int16: return $"{M}ToInt16(L, {idx})";
                case SpecialType.System_UInt16: return $"{M}ToUInt16(L, {idx})";
                case SpecialType.System_Int32: return $"{M}ToInt32(L, {idx})";
                case SpecialType.System_UInt32: return $"{M}ToUInt32(L, {idx})";
                case SpecialType.System_Int64: return $"{M}ToInt64(L, {idx})";
                case SpecialType.System_UInt64: return $"{M}ToUInt64(L, {idx})";
                case SpecialType.System_Single: return $"{M}ToSingle(L, {idx})";
                case SpecialType.System_Double: return $"{M}ToDouble(L, {idx})";
                case SpecialType.System_Decimal: return $"{M}ToDecimal(L, {idx})";
                case SpecialType.System_Char: return $"{M}ToChar(L, {idx})";
                case SpecialType.System_String: return $"{M}GetString(L, {idx})";
            }
            if (t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            {
                return $"{M}GetBytes(L, {idx})";
            }
            string fq = t.ToDisplayString(s_fq);
            switch (fq)
            {
                case "global::LuaBinding.LuaTable": return $"{M}GetTable(L, {idx})";
                case "global::LuaBinding.LuaFunction": return $"{M}GetFunction(L, {idx})";
                case "global::System.Type": return $"{M}GetType(L, {idx})";
            }
            if (t.TypeKind == TypeKind.Enum)
            {
                return $"{M}GetEnum<{fq}>(L, {idx})";
            }
            return $"{M}Get<{fq}>(L, {idx})";
        }

        private static string Test(ITypeSymbol t, string idx)
        {
            const string M = "global::LuaBinding.LuaMarshal.";
            if (IsNumeric(t))
            {
                return $"{M}IsNumber(L, {idx})";
            }
            if (t.SpecialType == SpecialType.System_Boolean)
            {
                return $"{M}IsBoolean(L, {idx})";
            }
            if (t.SpecialType == SpecialType.System_String)
            {
                return $"{M}IsStringOrNil(L, {idx})";
            }
            return $"{M}Can<{t.ToDisplayString(s_fq)}>(L, {idx})";
        }

        private static string Push(ITypeSymbol t, string value)
        {
            if (t.TypeKind == TypeKind.Enum)
            {
                return $"global::LuaBinding.LuaMarshal.PushEnum<{t.ToDisplayString(s_fq)}>(L, {value})";
            }
            bool direct = t.SpecialType == SpecialType.System_String || (IsNumeric(t) && t.SpecialType != SpecialType.None) || t.SpecialType == SpecialType.System_Boolean
                || t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte };
            // Primitives, strings and byte arrays have their own overloads; everything else goes by its static type.
            return direct
                ? $"global::LuaBinding.LuaMarshal.Push(L, ({t.ToDisplayString(s_fq)}){value})"
                : $"global::LuaBinding.LuaMarshal.Push<{t.ToDisplayString(s_fq)}>(L, {value})";
        }

        private static string DefaultLiteral(IParameterSymbol p)
        {
            string fq = p.Type.ToDisplayString(s_fq);
            if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null)
            {
                return $"default({fq})";
            }
            object v = p.ExplicitDefaultValue;
            switch (v)
            {
                case double d when double.IsNaN(d) || double.IsInfinity(d):
                    return $"({fq})(double.{(double.IsNaN(d) ? "NaN" : d > 0 ? "PositiveInfinity" : "NegativeInfinity")})";
                case float f when float.IsNaN(f) || float.IsInfinity(f):
                    return $"({fq})(float.{(float.IsNaN(f) ? "NaN" : f > 0 ? "PositiveInfinity" : "NegativeInfinity")})";
                case bool b:
                    return b ? "true" : "false";
                case string s:
                    return SymbolDisplay.FormatLiteral(s, quote: true);
                case char c:
                    return SymbolDisplay.FormatLiteral(c, quote: true);
            }
            return $"({fq})({SymbolDisplay.FormatPrimitive(v, quoteStrings: true, useHexadecimalNumbers: false)})";
        }

        /// <summary>[Obsolete(..., true)]: calling it would not compile.</summary>
        private static bool IsObsoleteError(ISymbol s) =>
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"
                && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true);

        private static bool HasAttribute(ISymbol s, string fullName) =>
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == fullName);

        /// <summary>The dotted Lua path of a type: its namespace and the names of the types it is nested in.</summary>
        public static string LuaPath(INamedTypeSymbol type)
        {
            var parts = new List<string>();
            for (ISymbol? s = type; s is INamedTypeSymbol t; s = t.ContainingType)
            {
                parts.Insert(0, t.Name);
            }
            var ns = type.ContainingNamespace;
            if (ns is not null && !ns.IsGlobalNamespace)
            {
                parts.Insert(0, ns.ToDisplayString());
            }
            return string.Join(".", parts);
        }

        public static string Sanitize(string s)
        {
            var sb = new StringBuilder(s.Length);
            foreach (var c in s)
            {
                sb.Append(char.IsLetterOrDigit(c) ? c : '_');
            }
            return sb.ToString();
        }

        private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        private static string Quote(string s) => SymbolDisplay.FormatLiteral(s, quote: true);
    }
}
