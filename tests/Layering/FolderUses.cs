using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tavremond.Tests.Layering;

/// <summary>
/// Which folder of a project uses which, found by compiling the project's sources and binding every name, so a
/// type reached through the root namespace, a member or an extension counts as well as a using directive.
/// </summary>
internal static class FolderUses
{
    // The names the SDK's implicit usings bring into every file of a project.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    // Native imports are left for the build's LibraryImport generator to fill in; they name no project type.
    private static readonly string[] s_generatedParts = ["CS8795"];

    /// <summary>
    /// Binds every C# file below <paramref name="projectFolder"/> against the framework and the assemblies this
    /// test's build copied, except <paramref name="assemblyFile"/> (the project's own build), and returns the
    /// graph of uses between its top folders. Fails the test when the sources do not bind, since uses could
    /// then be missed.
    /// </summary>
    public static FolderGraph Of(string projectFolder, string assemblyFile)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = SourceTree.CSharpFiles(projectFolder)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "ImplicitUsings.cs"))
            .ToArray();
        var compilation = CSharpCompilation.Create(Path.GetFileNameWithoutExtension(assemblyFile), trees, References(assemblyFile),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        compilation = WithGeneratedJson(compilation, parse);
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && !s_generatedParts.Contains(d.Id)).ToArray();
        Assert.True(errors.Length == 0, $"The sources of {projectFolder} do not bind here, so uses could be missed:" + Environment.NewLine + string.Join(Environment.NewLine, errors.Take(10)));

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

    // JSON contexts are completed by the framework's own generator, as in the build.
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

    // The framework and the project's own dependencies, as this test's build copied them; not the project itself.
    private static IEnumerable<MetadataReference> References(string assemblyFile)
    {
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var local = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => Path.GetFileName(f) != assemblyFile);
        return platform.Concat(local).DistinctBy(Path.GetFileName).Select(f => MetadataReference.CreateFromFile(f));
    }

    private sealed class GeneratorLoader : IAnalyzerAssemblyLoader
    {
        public void AddDependencyLocation(string fullPath)
        {
        }

        public System.Reflection.Assembly LoadFromPath(string fullPath) => System.Reflection.Assembly.LoadFrom(fullPath);
    }
}
