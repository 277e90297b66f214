/*
 * Runs BindingUnitGenerator in memory over a small C# source and a coverage table passed as text,
 * then inspects the code it writes. Generate builds the compilation, runs the generator and
 * returns the run result together with the compilation that includes the new units; Unit picks one
 * of them by its hint name. The units are checked mainly by searching their text, and one test
 * also makes sure that they compile. The last tests call the naming and table parsing helpers
 * directly, without a generator run.
 */
using System.Collections.Immutable;
using BindingGenerator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Framework.Tests.ScriptHost;

public sealed class BindingGeneratorTests
{
    /// <summary>
    /// Each member is a case of its own. Count, Fixed, Twice and Name can be bound; Bump has a ref
    /// parameter, Echo is generic, Hidden is internal and the indexer takes an argument, and these
    /// are left out. Point is a struct, which needs a creator for its default value.
    /// </summary>
    private const string Source = """
        namespace Base
        {
            public class Sample
            {
                public int Count;
                public readonly long Fixed = 3;
                public static int Twice(int x) => x * 2;
                public string Name { get; set; } = "";
                public void Bump(ref int x) => x++;
                public T Echo<T>(T value) => value;
                internal void Hidden() { }
                public int this[int i] => i;
            }

            public struct Point
            {
                public float X;
                public static Point Origin() => default;
            }
        }
        """;

    /// <summary>
    /// Serves the table from memory under a fixed path, so no file is read.
    /// </summary>
    private sealed class Table(string text) : AdditionalText
    {
        public override string Path => "/src/BindingCoverage.txt";

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    private static (GeneratorDriverRunResult Run, Compilation Output) Generate(string table)
    {
        var refs = new List<MetadataReference>();
        // The runtime lists its platform assemblies as one string, joined by the platform's path
        // separator. Without these references even int and string would not resolve.
        foreach (var path in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator))
            refs.Add(MetadataReference.CreateFromFile(path));
        // The script domain's and BindingArgs' assemblies are added because Source declares
        // neither the types that units work with nor table entries such as OneParam<int>.
        refs.Add(MetadataReference.CreateFromFile(typeof(Engine.Interpreter.ScriptDomain).Assembly.Location));
        refs.Add(MetadataReference.CreateFromFile(typeof(BindingArgs).Assembly.Location));
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(Source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new BindingUnitGenerator().AsSourceGenerator()], [new Table(table)]);
        // Drivers are immutable, so the result has to be assigned back; the old driver would have
        // no run to report. The discarded diagnostics are also part of the run result.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        return (driver.GetRunResult(), output);
    }

    /// <summary>
    /// Single makes a missing or doubled unit fail the test here.
    /// </summary>
    private static string Unit(GeneratorDriverRunResult run, string hint) =>
        run.Results.Single().GeneratedSources.Single(s => s.HintName == hint).SourceText.ToString();

    [Fact]
    public void It_writes_one_unit_per_entry_and_an_initializer_in_table_order()
    {
        // The table mixes in a comment, a blank line and a second Sample. The repeated entry adds
        // no unit, and the initializer comes last.
        var (run, output) = Generate("# bound types\nPoint\n\nSample\nOneParam<int>\nSample\n");
        var hints = run.Results.Single().GeneratedSources.Select(s => s.HintName).ToList();
        Assert.Equal(["Point_Binding.g.cs", "Sample_Binding.g.cs", "OneParam_int_Binding.g.cs", "CLRBindings.g.cs"], hints);
        var init = Unit(run, "CLRBindings.g.cs");
        var order = new[] { "Point_Binding.Register", "Sample_Binding.Register", "OneParam_int_Binding.Register" }.Select(u => init.IndexOf(u, StringComparison.Ordinal)).ToList();
        // A missing call gives -1, which could pass the order check below if it came first, so it
        // is ruled out beforehand.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void A_unit_binds_what_a_wrapper_can_call_and_leaves_the_rest()
    {
        var (run, _) = Generate("Sample\nPoint\n");
        var sample = Unit(run, "Sample_Binding.g.cs");
        Assert.Contains("\"Twice\"", sample);
        Assert.Contains("\"get_Name\"", sample);
        Assert.Contains("\"set_Name\"", sample);
        // A writable field gets a full binding, while the readonly Fixed gets a getter alone.
        Assert.Contains("RegisterFieldBinding(type.GetField(\"Count\"", sample);
        Assert.Contains("RegisterFieldGetter(type.GetField(\"Fixed\"", sample);
        // The quotes limit the search to the name as a string literal, the form in which the bound
        // members appear above.
        Assert.DoesNotContain("\"Bump\"", sample);
        Assert.DoesNotContain("\"Echo\"", sample);
        Assert.DoesNotContain("\"Hidden\"", sample);
        Assert.DoesNotContain("get_Item", sample);
        var point = Unit(run, "Point_Binding.g.cs");
        Assert.Contains("RegisterDefaultInstanceCreator", point);
        Assert.Contains("\"Origin\"", point);
    }

    [Fact]
    public void An_unknown_entry_is_a_build_error_naming_it()
    {
        // The valid Sample beside it adds no diagnostic, so the single error belongs to the
        // unknown entry.
        var (run, _) = Generate("Sample\nNoSuchType\n");
        var error = Assert.Single(run.Diagnostics);
        Assert.Equal("BG001", error.Id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains("NoSuchType", error.GetMessage());
    }

    /// <summary>
    /// Each run of characters that cannot stand in an identifier becomes one underscore, and none
    /// is left at the end before _Binding is added. In the last row the four signs and the space
    /// between the two bools shrink to a single underscore.
    /// </summary>
    [Theory]
    [InlineData("Debuger", "Debuger_Binding")]
    [InlineData("Base.Net.BaseMessage", "Base_Net_BaseMessage_Binding")]
    [InlineData("TwoParam<int, List<long>>", "TwoParam_int_List_long_Binding")]
    [InlineData("TwoParam<ThreeParam<long, long, bool>[], bool>", "TwoParam_ThreeParam_long_long_bool_bool_Binding")]
    public void Unit_names_are_identifiers_of_the_entry(string entry, string name) => Assert.Equal(name, UnitNames.For(entry));

    /// <summary>
    /// The input covers spaces around a name, a Windows line end, and a comment sign with no space
    /// after it.
    /// </summary>
    [Fact]
    public void The_table_skips_comments_and_blank_lines() =>
        Assert.Equal(["A", "B<int>"], CoverageTable.Parse("# c\n A \r\n\n#x\nB<int>\n"));
}
