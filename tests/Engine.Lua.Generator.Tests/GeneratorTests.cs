/*
 * Runs LuaBindingGenerator in memory over short C# samples and checks three things: the
 * diagnostics it reports, whether the sample still compiles with the generated code added, and
 * what that code contains. Run does the work for each test and returns the three as a tuple. The
 * tests for rejected samples look only at the diagnostics, while those for accepted samples also
 * require a compilation without errors.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Engine.Lua.Generator.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Held in a static field so that the metadata references are built once and shared by the
    /// runs.
    /// </summary>
    private static readonly ImmutableArray<MetadataReference> References = LoadReferences();

    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        // The runtime host supplies this list of assembly paths, joined with the platform's path
        // separator. It gives the samples the base library to compile against.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        // The samples use the Lua attributes and engine types such as Engine.Vector3, so those
        // assemblies must be referenced too. They may already be in the host's list, which is why
        // duplicates are dropped below.
        paths.Add(typeof(LuaExposedAttribute).Assembly.Location);
        paths.Add(typeof(Engine.EngineObject).Assembly.Location);
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
    }

    /// <summary>
    /// Generator holds the generator's diagnostics of whatever severity, while Compile holds only
    /// errors, so a compiler warning in a sample does not fail a test.
    /// </summary>
    private static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile, string[] Sources) Run(string source)
    {
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new LuaBindingGenerator());
        // The updated compilation contains the sample plus the generated trees. Its diagnostics,
        // not those of the input, show whether the glue compiles.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var result = driver.GetRunResult();
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        return (diagnostics, errors, result.GeneratedTrees.Select(t => t.ToString()).ToArray());
    }

    [Fact]
    public void ExposedTypesCompileIntoGlueAndARegistration()
    {
        // One sample gathers the supported shapes: a constructor, a default value, params, an out
        // parameter, a callback, an array and a list. In the assembly attribute, "Zero" keeps its
        // name and "Dot=dot" exposes Dot as "dot".
        var (gen, compile, sources) = Run("""
            using Engine.Lua;
            [assembly: LuaExposeType(typeof(Engine.Vector3), "Zero", "Dot=dot")]
            [LuaExposed]
            public class Counter
            {
                [LuaMember] public Counter() { }
                [LuaMember] public int Value { get; set; }
                [LuaMember("add")] public int Add(int by = 1) => Value += by;
                [LuaMember] public string Name(string? prefix, params object?[] rest) => prefix ?? "";
                [LuaMember] public bool Try(string s, out long v) => long.TryParse(s, out v);
                [LuaMember] public void Listen(System.Action<int, string>? a) { }
                [LuaMember] public int[] Many(System.Collections.Generic.List<Engine.Vector3> points) => new int[0];
                public int NotExposed() => 0;
            }
            [LuaExposed] public enum Mode { A, B = 4 }
            """);
        Assert.Empty(gen);
        Assert.Empty(compile);
        var all = string.Join("\n", sources);
        Assert.Contains("LuaMemberEntry(\"add\"", all);
        // Names stand as written: no case change, renames only where the list gives one.
        Assert.Contains("LuaMemberEntry(\"Value\"", all);
        Assert.DoesNotContain("LuaMemberEntry(\"value\"", all);
        Assert.Contains("LuaMemberEntry(\"dot\"", all);
        Assert.Contains("LuaMemberEntry(\"Zero\"", all);
        // The search covers the whole generated text, so the name of a member without the
        // attribute may not appear anywhere in it.
        Assert.DoesNotContain("NotExposed", all);
        Assert.Contains("ModuleInitializer", all);
        // The value is written as a cast of the enum member, not as the literal 4.
        Assert.Contains("new(\"B\", (long)(global::Mode.B))", all);
    }

    /// <summary>
    /// LUA002 marks overloads a script call cannot tell apart: int and float are both Lua numbers,
    /// and the default for b lets F("x") fit both methods. LUA001 marks a type or delegate
    /// signature that cannot be converted, whether it is a parameter, a result, a property or
    /// nested in a Func. LUA004 marks ref parameters and generic methods.
    /// </summary>
    [Theory]
    [InlineData("[LuaMember] public void F(int a) { } [LuaMember] public void F(float a) { }", "LUA002")]
    [InlineData("[LuaMember] public void F(string a, int b = 0) { } [LuaMember] public void F(string a) { }", "LUA002")]
    [InlineData("[LuaMember] public void F(System.DateTime d) { }", "LUA001")]
    [InlineData("[LuaMember] public System.DateTime F() => default;", "LUA001")]
    [InlineData("[LuaMember] public System.TimeSpan P { get; set; }", "LUA001")]
    [InlineData("[LuaMember] public void F(ref int a) { }", "LUA004")]
    [InlineData("[LuaMember] public T F<T>() => default!;", "LUA004")]
    [InlineData("[LuaMember] public System.Func<System.DateTime>? F() => null;", "LUA001")]
    [InlineData("[LuaMember] public void F(Del d) { } public delegate void Del(ref int a);", "LUA001")]
    public void BadExposuresAreGeneratorErrors(string members, string id)
    {
        var (gen, _, _) = Run("using Engine.Lua; [LuaExposed] public class Bad { " + members + " }");
        // Exactly one diagnostic with this id is required; diagnostics with other ids would not
        // fail the test.
        var d = Assert.Single(gen, d => d.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
    }

    /// <summary>
    /// The clash comes from the script name given in the attribute, since C# itself would reject
    /// two such members under one name. In the last row the parameter lists differ, but G renamed
    /// to F still does not count as an overload of F.
    /// </summary>
    [Theory]
    [InlineData("[LuaMember] public int Size; [LuaMember(\"Size\")] public int Count() => 0;")]
    [InlineData("[LuaMember] public int Size; [LuaMember(\"Size\")] public int Length { get; set; }")]
    [InlineData("[LuaMember] public static int Size; [LuaMember(\"Size\")] public static void F() { }")]
    [InlineData("[LuaMember(\"F\")] public void G() { } [LuaMember] public void F(int a) { }")]
    public void TwoMembersUnderOneScriptNameAreAnError(string members)
    {
        var (gen, _, _) = Run("using Engine.Lua; [LuaExposed] public class Bad { " + members + " }");
        var d = Assert.Single(gen, d => d.Id == "LUA005");
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
    }

    [Fact]
    public void TwoTypesUnderOneGlobalNameAreAnError()
    {
        var (gen, _, _) = Run("""
            using Engine.Lua;
            [LuaExposed("Shared")] public class A { }
            [LuaExposed("Shared")] public class B { }
            """);
        // The message must contain the shared name, so that the author of the types can find the
        // clash.
        Assert.Contains(gen, d => d.Id == "LUA005" && d.GetMessage().Contains("Shared"));
    }

    /// <summary>
    /// The two F methods share their C# name and differ by Lua type, so they form one overload set.
    /// The fields differ in case, which script names preserve, and one of them is static.
    /// </summary>
    [Fact]
    public void OverloadsAndSameNamedInstanceAndStaticMembersAreNoClash()
    {
        var (gen, compile, _) = Run("""
            using Engine.Lua;
            [LuaExposed]
            public class Fine
            {
                [LuaMember] public void F(int a) { }
                [LuaMember] public void F(string a) { }
                [LuaMember] public int value;
                [LuaMember] public static int Value;
            }
            """);
        Assert.Empty(gen);
        Assert.Empty(compile);
    }

    /// <summary>
    /// Listing ".ctor" for a delegate type exposes its construction, which shows up as
    /// Ctor_Unloaded. The property and the field need delegates converted in both directions, and
    /// an IEnumerator result is pushed as a routine.
    /// </summary>
    [Fact]
    public void NamedDelegatesFuncsAndRoutinesConvert()
    {
        var (gen, compile, sources) = Run("""
            using Engine.Lua;
            [assembly: LuaExposeType(typeof(Unloaded), ".ctor")]
            public delegate void Unloaded(string name);
            public delegate int Score(string name, int bonus);
            [LuaExposed]
            public class Holder
            {
                [LuaMember] public Unloaded? mUnloaded;
                [LuaMember] public System.Func<int, string>? Format { get; set; }
                [LuaMember] public int Ask(Score s) => s("a", 1);
                [LuaMember] public System.Collections.IEnumerator Run() { yield break; }
                [LuaMember] public void Start(System.Collections.IEnumerator routine) { }
            }
            """);
        Assert.Empty(gen);
        Assert.Empty(compile);
        var all = string.Join("\n", sources);
        Assert.Contains("LuaMemberEntry(\"mUnloaded\"", all);
        Assert.Contains("PushDelegate", all);
        Assert.Contains("PushRoutine", all);
        Assert.Contains("Ctor_Unloaded", all);
    }

    [Fact]
    public void UnknownManifestMembersAreErrors()
    {
        // A misspelt name in the exposure list has to be reported; silently skipping it would
        // leave the member missing at run time.
        var (gen, _, _) = Run("""[assembly: Engine.Lua.LuaExposeType(typeof(Engine.Vector3), "NoSuchThing")]""");
        Assert.Contains(gen, d => d.Id == "LUA003" && d.GetMessage().Contains("NoSuchThing"));
    }

    /// <summary>
    /// The first three overloads differ by Lua type (number, string, object) and the fourth by
    /// argument count, so each call has one match.
    /// </summary>
    [Fact]
    public void OverloadsThatDifferByLuaTypeAreAccepted()
    {
        var (gen, compile, _) = Run("""
            using Engine.Lua;
            [LuaExposed]
            public class Ok
            {
                [LuaMember] public void F(int a) { }
                [LuaMember] public void F(string a) { }
                [LuaMember] public void F(Ok a) { }
                [LuaMember] public void F(int a, int b) { }
            }
            """);
        Assert.Empty(gen);
        Assert.Empty(compile);
    }
}
