using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Engine.Lua.Generator;

/// <summary>
/// Turns the exposure list of an assembly ([LuaExposed] types, [LuaMember] members, and
/// [assembly: LuaExposeType] entries for types declared elsewhere) into Lua glue with no reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private const string ExposedName = "Engine.Lua.LuaExposedAttribute";
    private const string MemberName = "Engine.Lua.LuaMemberAttribute";
    private const string ExposeTypeName = "Engine.Lua.LuaExposeTypeAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
            ExposedName,
            static (node, _) => true,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol).Collect();
        var input = context.CompilationProvider.Combine(marked);
        context.RegisterSourceOutput(input, static (spc, pair) => Generate(spc, pair.Left, pair.Right));
    }

    private static void Generate(SourceProductionContext spc, Compilation compilation, IEnumerable<INamedTypeSymbol> marked)
    {
        var exposedAttr = compilation.GetTypeByMetadataName(ExposedName);
        var memberAttr = compilation.GetTypeByMetadataName(MemberName);
        var exposeTypeAttr = compilation.GetTypeByMetadataName(ExposeTypeName);
        if (exposedAttr == null || memberAttr == null || exposeTypeAttr == null)
        {
            return;
        }
        var exposures = new Dictionary<INamedTypeSymbol, Exposure>(SymbolEqualityComparer.Default);
        var order = new List<Exposure>();

        Exposure Get(INamedTypeSymbol t, string? luaName, Location? loc)
        {
            if (!exposures.TryGetValue(t, out var x))
            {
                x = new Exposure(t, luaName ?? t.Name, loc);
                exposures[t] = x;
                order.Add(x);
            }
            else if (luaName != null)
            {
                x.LuaName = luaName;
            }
            return x;
        }

        // Types declared elsewhere, listed member by member.
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (!SymbolEqualityComparer.Default.Equals(a.AttributeClass, exposeTypeAttr) || a.ConstructorArguments.Length < 2)
            {
                continue;
            }
            if (a.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                continue;
            }
            string? luaName = a.NamedArguments.FirstOrDefault(n => n.Key == "LuaName").Value.Value as string;
            var loc = a.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            var x = Get(type, luaName, loc);
            foreach (var entry in a.ConstructorArguments[1].Values)
            {
                if (entry.Value is string entryText)
                {
                    AddByName(x, entryText, loc, spc);
                }
            }
        }

        // Types marked in this assembly.
        foreach (var type in marked.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
        {
            var attr = type.GetAttributes().First(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, exposedAttr));
            string? luaName = attr.ConstructorArguments.Length > 0 ? attr.ConstructorArguments[0].Value as string : null;
            bool allPublic = false;
            INamedTypeSymbol? extends = null;
            foreach (var n in attr.NamedArguments)
            {
                switch (n.Key)
                {
                    case "LuaName":
                        luaName = n.Value.Value as string;
                        break;
                    case "AllPublic":
                        allPublic = n.Value.Value is true;
                        break;
                    case "Extends":
                        extends = n.Value.Value as INamedTypeSymbol;
                        break;
                }
            }
            var loc = type.Locations.FirstOrDefault();
            if (extends != null)
            {
                var target = Get(extends, null, loc);
                foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
                {
                    var ma = m.GetAttributes().FirstOrDefault(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, memberAttr));
                    if (ma == null || !m.IsStatic || m.MethodKind != MethodKind.Ordinary)
                    {
                        continue;
                    }
                    string name = ma.ConstructorArguments.Length > 0 && ma.ConstructorArguments[0].Value is string s ? s : m.Name;
                    // A first parameter named "self" makes an instance method; otherwise the method is static.
                    bool asInstance = m.Parameters.Length > 0 && m.Parameters[0].Name == "self" && IsSameOrBase(extends, m.Parameters[0].Type);
                    target.Methods.Add(new ExposedMethod(m, name, isStatic: !asInstance, isExtension: asInstance));
                }
                continue;
            }
            var x = Get(type, luaName, loc);
            if (type.TypeKind == TypeKind.Enum)
            {
                continue;
            }
            foreach (var m in type.GetMembers())
            {
                var ma = m.GetAttributes().FirstOrDefault(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, memberAttr));
                if (ma != null)
                {
                    string? name = ma.ConstructorArguments.Length > 0 ? ma.ConstructorArguments[0].Value as string : null;
                    AddMember(x, m, name, spc, explicitChoice: true);
                }
                else if (allPublic && m.DeclaredAccessibility == Accessibility.Public && !m.IsImplicitlyDeclared)
                {
                    AddMember(x, m, null, spc, explicitChoice: false);
                }
            }
        }

        if (order.Count == 0)
        {
            return;
        }
        ReportClashes(order, spc);
        var luaNames = new Dictionary<INamedTypeSymbol, string>(SymbolEqualityComparer.Default);
        foreach (var x in order)
        {
            luaNames[x.Type] = x.LuaName;
        }
        string LuaNameOf(ITypeSymbol t)
        {
            for (var b = t as INamedTypeSymbol; b != null; b = b.BaseType)
            {
                if (luaNames.TryGetValue(b, out var n))
                {
                    return n;
                }
            }
            return t.Name;
        }

        var registrations = new StringBuilder();
        foreach (var x in order)
        {
            var emitter = new GlueEmitter(x, LuaNameOf, spc.ReportDiagnostic);
            string code = emitter.Emit();
            spc.AddSource(emitter.ClassName + ".g.cs", SourceText.From(code, Encoding.UTF8));
            registrations.AppendLine($"            {emitter.ClassName}.Register();");
        }
        string asm = new string((compilation.AssemblyName ?? "Assembly").Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray());
        var init = new StringBuilder();
        init.AppendLine("// <auto-generated/>");
        init.AppendLine("#pragma warning disable");
        init.AppendLine("namespace Engine.Lua.Generated");
        init.AppendLine("{");
        init.AppendLine($"    internal static class LuaRegistrations_{asm}");
        init.AppendLine("    {");
        init.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        init.AppendLine("        internal static void Register()");
        init.AppendLine("        {");
        init.Append(registrations);
        init.AppendLine("        }");
        init.AppendLine("    }");
        init.AppendLine("}");
        spc.AddSource("LuaRegistrations.g.cs", SourceText.From(init.ToString(), Encoding.UTF8));
    }

    private static bool IsSameOrBase(INamedTypeSymbol target, ITypeSymbol candidate)
    {
        for (var t = target; t != null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, candidate))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A manifest entry: "Member", "Member=scriptName" or ".ctor".</summary>
    private static void AddByName(Exposure x, string entryText, Location? loc, SourceProductionContext spc)
    {
        string name = entryText;
        string? luaName = null;
        bool readOnly = false;
        if (name.StartsWith("get:", StringComparison.Ordinal))
        {
            readOnly = true;
            name = name.Substring(4);
        }
        int eq = entryText.IndexOf('=');
        if (eq > 0)
        {
            luaName = name.Substring(name.IndexOf('=') + 1).Trim();
            name = name.Substring(0, name.IndexOf('=')).Trim();
        }
        bool found = false;
        if (name == ".ctor" && x.Type.TypeKind == TypeKind.Delegate)
        {
            x.DelegateConstructor = true;
            found = true;
        }
        else if (name == ".ctor")
        {
            foreach (var c in x.Type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public))
            {
                AddMember(x, c, luaName, spc, explicitChoice: true);
                found = true;
            }
        }
        else
        {
            var signatures = new HashSet<string>();
            for (var t = x.Type; t != null; t = t.BaseType)
            {
                foreach (var m in t.GetMembers(name))
                {
                    if (m.DeclaredAccessibility != Accessibility.Public)
                    {
                        continue;
                    }
                    if (m is IMethodSymbol { IsGenericMethod: true } && t.GetMembers(name).Any(o => o is IMethodSymbol { IsGenericMethod: false }))
                    {
                        // A listed name means its plain overloads; generic ones never reach scripts.
                        continue;
                    }
                    if (m is IMethodSymbol method)
                    {
                        string sig = string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString()));
                        if (!signatures.Add(sig))
                        {
                            continue;
                        }
                    }
                    else if (found)
                    {
                        continue;
                    }
                    AddMember(x, m, luaName, spc, explicitChoice: true, readOnly);
                    found = true;
                }
            }
        }
        if (!found)
        {
            spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.MissingMember, loc, x.Type.ToDisplayString(), name));
        }
    }

    private static void AddMember(Exposure x, ISymbol m, string? luaName, SourceProductionContext spc, bool explicitChoice, bool readOnly = false)
    {
        if (!x.Seen.Add(m))
        {
            return;
        }
        // Values of value types are tables: only their statics and constructors are bound.
        if (x.Type.IsValueType && x.Type.TypeKind != TypeKind.Enum && !m.IsStatic && !(m is IMethodSymbol { MethodKind: MethodKind.Constructor }))
        {
            return;
        }
        switch (m)
        {
            case IFieldSymbol f:
                if (f.IsImplicitlyDeclared)
                {
                    return;
                }
                x.Values.Add(new ExposedValue(f, luaName ?? f.Name, f.Type, f.IsStatic || f.IsConst, canRead: true,
                    canWrite: !f.IsReadOnly && !f.IsConst && !readOnly));
                break;
            case IPropertySymbol p:
                if (p.IsIndexer)
                {
                    return;
                }
                bool canRead = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
                bool canWrite = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && !readOnly;
                x.Values.Add(new ExposedValue(p, luaName ?? p.Name, p.Type, p.IsStatic, canRead, canWrite));
                break;
            case IMethodSymbol method:
                if (method.MethodKind == MethodKind.Constructor)
                {
                    if (x.Type.IsAbstract || method.IsStatic)
                    {
                        return;
                    }
                    x.Methods.Add(new ExposedMethod(method, luaName ?? x.Type.Name, isStatic: true, isExtension: false));
                    return;
                }
                if (method.MethodKind != MethodKind.Ordinary)
                {
                    return;
                }
                if (!explicitChoice && (method.IsGenericMethod || method.IsOverride && method.Name is "ToString" or "Equals" or "GetHashCode"))
                {
                    return;
                }
                x.Methods.Add(new ExposedMethod(method, luaName ?? method.Name, method.IsStatic, isExtension: false));
                break;
        }
    }

    /// <summary>
    /// Scripts see every member under one name: two members or two types sharing a script name
    /// would leave one unreachable, so that is a build error. Overloads of one method are one name.
    /// </summary>
    private static void ReportClashes(List<Exposure> order, SourceProductionContext spc)
    {
        var types = new Dictionary<string, Exposure>(StringComparer.Ordinal);
        foreach (var x in order)
        {
            if (types.TryGetValue(x.LuaName, out var other))
            {
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.NameClash, x.Location, x.LuaName,
                    "the global names both " + other.Type.ToDisplayString() + " and " + x.Type.ToDisplayString()));
            }
            else
            {
                types[x.LuaName] = x;
            }
            // Per table: instance members and statics are reached through different tables.
            foreach (bool statics in new[] { false, true })
            {
                var owners = new Dictionary<string, string>(StringComparer.Ordinal);
                void Claim(string luaName, string owner, Location? loc)
                {
                    if (owners.TryGetValue(luaName, out var was))
                    {
                        if (was != owner)
                        {
                            spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.NameClash, loc ?? x.Location, x.LuaName + "." + luaName,
                                "both " + was + " and " + owner + " of " + x.Type.ToDisplayString()));
                        }
                    }
                    else
                    {
                        owners[luaName] = owner;
                    }
                }
                foreach (var v in x.Values.Where(v => v.IsStatic == statics))
                {
                    Claim(v.LuaName, "'" + v.Symbol.Name + "'", v.Symbol.Locations.FirstOrDefault());
                }
                foreach (var m in x.Methods.Where(m => (m.IsStatic || m.IsConstructor) == statics && !m.IsConstructor))
                {
                    Claim(m.LuaName, "'" + m.Symbol.Name + "()'", m.Symbol.Locations.FirstOrDefault());
                }
            }
        }
    }
}
