using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBinding.Generator
{
    /// <summary>
    /// Generates Lua wrappers for types marked [LuaExport] and for types named by [assembly: LuaExportType(...)],
    /// and one module initializer per assembly that registers them with the binding.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaExportGenerator : IIncrementalGenerator
    {
        private const string ExportAttribute = "LuaBinding.LuaExportAttribute";
        private const string ExportTypeAttribute = "LuaBinding.LuaExportTypeAttribute";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
                ExportAttribute,
                static (node, _) => node is TypeDeclarationSyntax || node is EnumDeclarationSyntax,
                static (ctx, ct) => FromMarkedType(ctx, ct));

            var listed = context.SyntaxProvider.ForAttributeWithMetadataName(
                ExportTypeAttribute,
                static (node, _) => node is CompilationUnitSyntax,
                static (ctx, ct) => FromAssemblyAttributes(ctx, ct))
                .SelectMany(static (items, _) => items);

            var all = marked.Collect().Combine(listed.Collect());
            var assemblyName = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");

            context.RegisterSourceOutput(all.Combine(assemblyName), static (spc, input) =>
            {
                var ((fromMarks, fromList), asm) = input;
                var done = new HashSet<string>();
                var creates = new List<string>();
                foreach (var output in fromMarks.Concat(fromList))
                {
                    foreach (var d in output.Diagnostics)
                    {
                        spc.ReportDiagnostic(d.ToDiagnostic());
                    }
                    if (output.Source.Length == 0 || !done.Add(output.HintName))
                    {
                        continue;
                    }
                    spc.AddSource(output.HintName, output.Source);
                    creates.Add(output.CreateExpression);
                }
                if (creates.Count > 0)
                {
                    spc.AddSource("LuaExport.Registry.g.cs", Registry(asm, creates));
                }
            });
        }

        private static TypeOutput FromMarkedType(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
        {
            var type = (INamedTypeSymbol)ctx.TargetSymbol;
            var attr = ctx.Attributes[0];
            string? luaName = attr.ConstructorArguments.Length > 0 ? attr.ConstructorArguments[0].Value as string : null;
            List<string>? only = null;
            foreach (var named in attr.NamedArguments)
            {
                if (named.Key == "Members" && !named.Value.IsNull)
                {
                    only = Strings(named.Value);
                }
            }
            var exported = ExportedNames(ctx.SemanticModel.Compilation, ct);
            return WrapperEmitter.Build(type, luaName, Array.Empty<string>(), only, attr.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation(), t => IsExported(t, exported));
        }

        private static ImmutableArray<TypeOutput> FromAssemblyAttributes(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
        {
            var builder = ImmutableArray.CreateBuilder<TypeOutput>();
            var exported = ExportedNames(ctx.SemanticModel.Compilation, ct);
            foreach (var attr in ctx.Attributes)
            {
                ct.ThrowIfCancellationRequested();
                if (attr.ConstructorArguments.Length == 0 || attr.ConstructorArguments[0].Value is not INamedTypeSymbol type)
                {
                    continue;
                }
                string? luaName = null;
                var excludes = new List<string>();
                List<string>? only = null;
                foreach (var named in attr.NamedArguments)
                {
                    if (named.Key == "LuaName")
                    {
                        luaName = named.Value.Value as string;
                    }
                    else if (named.Key == "Exclude" && !named.Value.IsNull)
                    {
                        excludes.AddRange(Strings(named.Value));
                    }
                    else if (named.Key == "Members" && !named.Value.IsNull)
                    {
                        only = Strings(named.Value);
                    }
                }
                var location = attr.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation();
                builder.Add(WrapperEmitter.Build(type, luaName, excludes, only, location, t => IsExported(t, exported)));
            }
            return builder.ToImmutable();
        }

        private static List<string> Strings(TypedConstant array) =>
            array.Values.Select(v => v.Value as string).Where(v => v is not null).Select(v => v!).ToList();

        private static bool IsExported(INamedTypeSymbol t, HashSet<string> assemblyListed) =>
            t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportAttribute) || assemblyListed.Contains(t.ToDisplayString());

        /// <summary>Types exported by assembly attributes here and in referenced assemblies (where inherited members stop).</summary>
        private static HashSet<string> ExportedNames(Compilation compilation, CancellationToken ct)
        {
            var names = new HashSet<string>();
            var assemblies = new List<IAssemblySymbol> { compilation.Assembly };
            assemblies.AddRange(compilation.SourceModule.ReferencedAssemblySymbols);
            foreach (var asm in assemblies)
            {
                ct.ThrowIfCancellationRequested();
                foreach (var a in asm.GetAttributes())
                {
                    if (a.AttributeClass?.ToDisplayString() == ExportTypeAttribute && a.ConstructorArguments.Length > 0 && a.ConstructorArguments[0].Value is INamedTypeSymbol t)
                    {
                        names.Add(t.ToDisplayString());
                    }
                }
            }
            return names;
        }

        private static string Registry(string assemblyName, List<string> creates)
        {
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable");
            sb.AppendLine("namespace LuaBinding.Generated");
            sb.AppendLine("{");
            sb.AppendLine("    /// <summary>Registers this assembly's Lua exports when the assembly is loaded.</summary>");
            sb.AppendLine($"    internal static class LuaRegistry_{WrapperEmitter.Sanitize(assemblyName)}");
            sb.AppendLine("    {");
            sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
            sb.AppendLine("        internal static void Register()");
            sb.AppendLine("        {");
            sb.AppendLine("            global::LuaBinding.LuaTypeCatalog.Register(new global::LuaBinding.LuaTypeInfo[]");
            sb.AppendLine("            {");
            foreach (var c in creates)
            {
                sb.AppendLine($"                {c},");
            }
            sb.AppendLine("            });");
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }
    }
}
