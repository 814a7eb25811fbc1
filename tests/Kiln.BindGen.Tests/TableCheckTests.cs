/*
 * Runs the binding generator in memory over a small C# source and over binding tables given as
 * text, then checks the diagnostics it reports or the code it emits. A test wraps its table body
 * with Table1, passes it to Run, and reads back the diagnostics and the generated sources as
 * strings. Run builds a new compilation and driver on each call, so the tests share only the
 * constant source and the reference list. Failing tables must give exactly one diagnostic;
 * matching tables must give none, and one generated source with the expected lines in it.
 */
using System.Collections.Immutable;
using Kiln.BindGen;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Kiln.BindGen.Tests;

/// <summary>A table line that does not match the C# it names is a build error at that line.</summary>
public sealed class TableCheckTests
{
    /// <summary>
    /// The table cases lean on the exact shape of these members: Count has no setter, so 'rw' is
    /// refused; Fill takes an array, which has no conversion; Wrong holds a Demo where 'via' needs
    /// an Other. Changing a name or signature here changes the messages expected below.
    /// </summary>
    const string Source = """
        namespace T
        {
            public class Other { }
            public class Demo
            {
                public int Add(int a, int b) => a + b;
                public static int Twice(int a) => 2 * a;
                public int Count { get; }
                public int Level { get; set; }
                public void Fill(float[] xs) { }
                public override string ToString() => "demo";
            }
            public static class Lib { public static bool Has(string s) => true; }
            public class Beside { public Other Held { get; } = new Other(); public Demo Wrong => new Demo(); }
            public enum Mode { A, B }
        }
        """;

    /// <summary>
    /// The .NET host publishes the paths of its runtime assemblies as one string joined by the path
    /// separator. The few core ones kept here let int, string and object resolve when the generator
    /// looks up the types of Source.
    /// </summary>
    static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p) is "System.Runtime.dll" or "System.Private.CoreLib.dll" or "System.Collections.dll" or "netstandard.dll")
        .Select(p => MetadataReference.CreateFromFile(p)).ToArray();

    /// <summary>
    /// A table held in memory. The path is just a label that comes back in diagnostic locations;
    /// nothing is read from disk.
    /// </summary>
    sealed class Table(string path, string text) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    /// <summary>
    /// Returns the generator's own diagnostics and its output as text. The output is not compiled
    /// here, which is why it may name types such as LuaState that Source does not declare.
    /// </summary>
    static (ImmutableArray<Diagnostic> diagnostics, string[] generated) Run(params (string name, string text)[] tables)
    {
        var compilation = CSharpCompilation.Create("demo", [CSharpSyntaxTree.ParseText(Source)], References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // The driver takes additional texts together with source generators, hence the
        // AsSourceGenerator wrapper. The "/tables/" prefix put on each name is the path the line
        // test expects to find in the location.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new BindGenerator().AsSourceGenerator()],
            tables.Select(t => (AdditionalText)new Table("/tables/" + t.name, t.text)));
        // A driver is immutable: RunGenerators returns a new one that holds the results, so the
        // variable must be reassigned before GetRunResult is called.
        driver = driver.RunGenerators(compilation);
        var result = driver.GetRunResult();
        return (result.Diagnostics, result.GeneratedTrees.Select(t => t.ToString()).ToArray());
    }

    static string Table1(string body) => "using T\nmodule M\n" + body + "\nend\n";

    [Theory]
    [InlineData("class Nope : root\n__tostring\nend", 3, "no type 'Nope'")]
    [InlineData("class Demo : root\nFrob(int)\n__tostring\nend", 4, "T.Demo has no method Frob(int)")]
    [InlineData("class Demo : root\nAdd(string, int)\n__tostring\nend", 4, "T.Demo has no method Add(string, int)")]
    [InlineData("class Demo : root\nAdd(int, int = 1, int)\n__tostring\nend", 4, "only trailing parameters have defaults")]
    [InlineData("class Demo : root\nvar Count rw\n__tostring\nend", 4, "Count cannot be written; declare it 'r'")]
    [InlineData("class Demo : root\nvar Nothing\n__tostring\nend", 4, "T.Demo has no field or property Nothing")]
    [InlineData("class Demo : Other\n__tostring\nend", 3, "T.Other is no ancestor of T.Demo")]
    [InlineData("class Demo\n__tostring\nend", 3, "a class names its script base (': Type', ': root' or ': none')")]
    [InlineData("class Demo : root\nvar Level\nend", 3, "every class carries __tostring")]
    [InlineData("class Demo : root\nFill(float[])\n__tostring\nend", 4, "the frame has no conversion for a float[] argument")]
    [InlineData("class Demo : root\nvar Level\nvar Level\n__tostring\nend", 5, "'Level' is declared twice in Demo")]
    [InlineData("static Lib\nHas(string)\n__tostring\nend", 5, "only a class carries __tostring")]
    [InlineData("static Demo\nAdd(int, int)\nend", 4, "Add is an instance member; a static library or enum holds only static ones")]
    [InlineData("enum Mode\nIntToEnum\nvalue C\nend", 5, "T.Mode has no value C")]
    [InlineData("enum Demo\nIntToEnum\nend", 3, "T.Demo is no enum")]
    [InlineData("class Demo : root\nvar\n__tostring\nend", 4, "a variable is written 'var Name [r|rw|w] [= CsMember]'")]
    [InlineData("class Demo : root\nTwice(int) -> text\n__tostring\nend", 4, "a result is turned only into '-> number', not 'text'")]
    [InlineData("class Demo : root\n__tostring", 6, "a block is not closed with 'end'")]
    [InlineData("callback Cb = T.Demo", 3, "T.Demo is no callback type")]
    [InlineData("class Beside : Other via Nope\n__tostring\nend", 3, "T.Beside has no readable instance member Nope holding a T.Other")]
    [InlineData("class Beside : Other via Wrong\n__tostring\nend", 3, "T.Beside has no readable instance member Wrong holding a T.Other")]
    [InlineData("class Demo : root via ToString\n__tostring\nend", 3, "'via' names the member that holds a declared script base, not root or none")]
    public void MismatchesAreErrorsAtTheirLine(string body, int line, string message)
    {
        var (diagnostics, _) = Run(("M.luabind", Table1(body)));
        // One mistake must give one diagnostic; a follow-on error from the same line would fail
        // the case too.
        var d = Assert.Single(diagnostics);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Equal("KB001", d.Id);
        Assert.Equal(message, d.GetMessage());
        Assert.Equal("/tables/M.luabind", d.Location.GetLineSpan().Path);
        // Roslyn counts lines from zero, the table cases from one.
        Assert.Equal(line, d.Location.GetLineSpan().StartLinePosition.Line + 1);
    }

    [Fact]
    public void ATypeDeclaredInTwoTablesIsAnError()
    {
        var (diagnostics, _) = Run(("A.luabind", Table1("static Lib\nHas(string)\nend")), ("B.luabind", Table1("static Lib\nHas(string)\nend")));
        Assert.Equal("T.Lib is already declared (A.luabind, line 3)", Assert.Single(diagnostics).GetMessage());
    }

    [Fact]
    public void A_script_base_beside_the_type_is_handed_on_and_a_stand_in_carries_the_name_it_stands_for()
    {
        // Beside does not derive from Other in C#, so 'via Held' tells the generator which
        // property supplies the script base.
        var (diagnostics, generated) = Run(("Demo.luabind", Table1("""
            class Other : root
                __tostring
            end
            class Beside : Other via Held
                __tostring
            end
            class Demo as Shown stands for System.IO.Shown : root
                Add(int, int = 1)
                __tostring
            end
            """)));
        Assert.Empty(diagnostics);
        var code = Assert.Single(generated);
        Assert.Contains("L.BeginClass(typeof(global::T.Beside), typeof(global::T.Other), \"Beside\");", code);
        // The registered function reaches the Other by reading Held from the Beside it is given.
        Assert.Contains("L.RegStandIn(typeof(global::T.Beside), o => ((global::T.Beside)o).Held);", code);
        // The name after 'stands for' replaces T.Demo in the argument error; the next test shows
        // the same message for a class without it.
        Assert.Contains("invalid arguments to method: System.IO.Shown.Add", code);
    }

    [Fact]
    public void AMatchingTableMakesBindingsAndThePassStep()
    {
        // 'int = 1' gives Add a default that the C# method lacks, and the two 'var' lines leave
        // out the access letters, so access has to come from the properties themselves.
        var (diagnostics, generated) = Run(("Demo.luabind", Table1("""
            class Demo : root
                Add(int, int = 1)
                Twice(int) -> number
                __tostring
                var Level
                var Count
            end
            pending class Later
            module Demo
                pending callback Cb
            end
            """)));
        Assert.Empty(diagnostics);
        var code = Assert.Single(generated);
        Assert.Contains("public static unsafe partial class T_DemoWrap", code);
        Assert.Contains("L.BeginClass(typeof(global::T.Demo), typeof(object), \"Demo\");", code);
        // Count has only a getter, so its setter slot is null; Level, written the same way in the
        // table, gets both.
        Assert.Contains("L.RegVar(\"Count\", &get_Count, null);", code);
        Assert.Contains("L.RegVar(\"Level\", &get_Level, &set_Level);", code);
        Assert.Contains("invalid arguments to method: T.Demo.Add", code);
        Assert.Contains("internal static void Bind_Demo(LuaState L)", code);
        // Source has no type Later, yet a pending entry raises no error: it is carried into the
        // output as a comment.
        Assert.Contains("// pending: class Later", code);
        Assert.Contains("L.BeginModule(\"Demo\");", code);
    }
}
