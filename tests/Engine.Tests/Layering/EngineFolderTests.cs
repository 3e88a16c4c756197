using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tavremond.Engine.Tests.Layering;

/// <summary>
/// Each folder of the engine stands on the folders below it: no two folders use each other, directly or
/// around a loop. Uses are found by compiling the engine's sources and binding every name, so a type reached
/// through the root namespace, a member or an extension counts as well as a using directive.
/// </summary>
public sealed class EngineFolderTests
{
    // The names the SDK's implicit usings bring into every file of the engine.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    // Native imports are left for the build's LibraryImport generator to fill in; they name no engine type.
    private static readonly string[] s_generatedParts = ["CS8795"];

    private static readonly Lazy<FolderGraph> s_engine = new(() => Uses(Path.Combine(SourceTree.Root, "src", "Engine")));

    // Loops accepted for now; none is left. A loop that must stay a while is written here, and the list must
    // shrink, never grow.
    private static readonly string[] s_knownLoops = [];

    [Fact]
    public void No_two_engine_folders_use_each_other()
    {
        var graph = s_engine.Value;
        var loops = graph.Loops().Where(l => !s_knownLoops.Contains(string.Join(' ', l))).ToArray();
        Assert.True(loops.Length == 0, "Engine folders in a loop:" + Environment.NewLine
            + string.Join(Environment.NewLine, loops.Select(graph.Describe)));
    }

    [Fact]
    public void Every_loop_left_is_still_there()
    {
        // A loop that was broken leaves the list, so that it cannot come back unnoticed.
        Assert.Equal(s_knownLoops, s_engine.Value.Loops().Select(l => string.Join(' ', l)).Where(s_knownLoops.Contains));
    }

    [Fact]
    public void The_check_sees_the_uses_that_cross_folders()
    {
        // The frame loop runs scenes: a check that misses this use would pass on anything.
        Assert.Contains("Scene", s_engine.Value.Targets("Hosting"));
    }

    public static TheoryData<string[], string[]> Graphs => new()
    {
        { ["A>B", "B>C"], [] },
        { ["A>B", "B>A"], ["A B"] },
        { ["A>B", "B>C", "C>A", "C>D"], ["A B C"] },
        { ["A>B", "B>A", "C>D", "D>E", "E>C", "B>C"], ["A B", "C D E"] },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Loops_are_found_whole_and_apart(string[] edges, string[] expected)
    {
        var graph = new FolderGraph();
        foreach (var edge in edges)
            graph.Add(edge.Split('>')[0], edge.Split('>')[1], edge);
        Assert.Equal(expected.Order(StringComparer.Ordinal), graph.Loops().Select(l => string.Join(' ', l)).Order(StringComparer.Ordinal));
    }

    private static FolderGraph Uses(string projectFolder)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = SourceTree.CSharpFiles(projectFolder)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "ImplicitUsings.cs"))
            .ToArray();
        var compilation = CSharpCompilation.Create("EngineSources", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        compilation = WithGeneratedJson(compilation, parse);
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && !s_generatedParts.Contains(d.Id)).ToArray();
        Assert.True(errors.Length == 0, "The engine's sources do not bind here, so uses could be missed:" + Environment.NewLine + string.Join(Environment.NewLine, errors.Take(10)));

        var graph = new FolderGraph();
        foreach (var tree in trees.Where(t => t.FilePath.StartsWith(projectFolder, StringComparison.Ordinal)))
        {
            var model = compilation.GetSemanticModel(tree);
            var from = FolderOf(projectFolder, tree.FilePath);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var type = DeclaringType(info.Symbol ?? info.CandidateSymbols.FirstOrDefault());
                var declared = type?.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath)
                    .FirstOrDefault(p => p.StartsWith(projectFolder, StringComparison.Ordinal));
                if (declared is null)
                    continue;
                var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                graph.Add(from, FolderOf(projectFolder, declared), $"{Path.GetRelativePath(projectFolder, tree.FilePath)}:{line} uses {type!.Name}");
            }
        }

        return graph;
    }

    // The save store's JSON context is completed by the framework's own generator, as in the build.
    private static CSharpCompilation WithGeneratedJson(CSharpCompilation compilation, CSharpParseOptions parse)
    {
        var generator = Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", "..", "packs", "Microsoft.NETCore.App.Ref",
            Environment.Version.ToString(3), "analyzers", "dotnet", "cs", "System.Text.Json.SourceGeneration.dll");
        var generators = new Microsoft.CodeAnalysis.Diagnostics.AnalyzerFileReference(Path.GetFullPath(generator), new GeneratorLoader()).GetGenerators(LanguageNames.CSharp);
        CSharpGeneratorDriver.Create(generators, parseOptions: parse).RunGeneratorsAndUpdateCompilation(compilation, out var generated, out _);
        return (CSharpCompilation)generated;
    }

    private static INamedTypeSymbol? DeclaringType(ISymbol? symbol) => symbol switch
    {
        null => null,
        INamedTypeSymbol type => type.OriginalDefinition,
        IMethodSymbol { ReducedFrom: { } extension } => extension.ContainingType,
        _ => symbol.ContainingType?.OriginalDefinition,
    };

    private static string FolderOf(string projectFolder, string file)
    {
        var parts = Path.GetRelativePath(projectFolder, file).Split(Path.DirectorySeparatorChar);
        return parts.Length > 1 ? parts[0] : "(project root)";
    }

    // The framework and the engine's own dependencies, as this test's build copied them; not the engine itself.
    private static IEnumerable<MetadataReference> References()
    {
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var local = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => Path.GetFileName(f) != "Tavremond.Engine.dll");
        return platform.Concat(local).DistinctBy(Path.GetFileName).Select(f => MetadataReference.CreateFromFile(f));
    }

    private sealed class GeneratorLoader : Microsoft.CodeAnalysis.IAnalyzerAssemblyLoader
    {
        public void AddDependencyLocation(string fullPath)
        {
        }

        public System.Reflection.Assembly LoadFromPath(string fullPath) => System.Reflection.Assembly.LoadFrom(fullPath);
    }
}
