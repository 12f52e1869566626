using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Servanto.Tests.core;

/// <summary>
/// core/ is what every subsystem builds on, so it must not reach into any of them: not by a using,
/// not by a type, not by a member that a subsystem adds to a partial class of core, and no type of
/// core may have a part in another folder. The
/// application's sources are bound with the compiler, so a name counts only where it really
/// resolves to something declared outside core/.
/// </summary>
public sealed class CoreIndependenceTests
{
    [Fact]
    public void Nothing_in_core_uses_what_the_other_folders_of_the_application_declare()
    {
        var sources = ApplicationSources();
        var found = OutsideUses(sources).Concat(TypesReachingOut(sources)).ToList();

        Assert.True(found.Count == 0, "core/ depends on other folders:\n" + string.Join("\n", found));
    }

    [Fact]
    public void A_using_a_type_and_a_partial_member_from_a_feature_folder_are_each_caught()
    {
        const string probe = """
            using Servanto.ordering;

            namespace Servanto.core;

            internal static partial class Probe
            {
                public static object? Reach(ServantoApp app)
                {
                    Extra();
                    return app.Get<ItemManager>();
                }
            }
            """;
        const string feature = """
            namespace Servanto.core;

            internal static partial class Probe
            {
                public static void Extra()
                {
                }
            }
            """;
        var sources = ApplicationSources();
        sources.Add(("core/Probe.cs", probe));
        sources.Add(("ordering/ProbeExtra.cs", feature));

        var found = OutsideUses(sources).Where(f => f.StartsWith("core/Probe.cs:", StringComparison.Ordinal));

        Assert.Equal(["core/Probe.cs:1 Servanto.ordering", "core/Probe.cs:9 Servanto.core.Probe.Extra()",
            "core/Probe.cs:10 Servanto.ordering.ItemManager"], found);
    }

    [Fact]
    public void Every_file_declares_the_namespace_of_its_folder()
    {
        var files = ApplicationSources();

        var wrong = files
            .Select(s => (s.Path, Declared: DeclaredNamespace(s.Text), Expected: FolderNamespace(s.Path)))
            .Where(f => f.Declared != f.Expected)
            .Select(f => $"{f.Path}: {f.Declared}, not {f.Expected}")
            .ToList();

        Assert.True(wrong.Count == 0, "namespaces that are not their folder's:\n" + string.Join("\n", wrong));
    }

    private static string FolderNamespace(string path) =>
        string.Join('.', ["Servanto", .. path.Split('/')[..^1]]);

    private static string? DeclaredNamespace(string text) =>
        CSharpSyntaxTree.ParseText(text).GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString();

    [Fact]
    public void A_type_of_core_with_a_part_in_a_feature_folder_is_caught()
    {
        var sources = ApplicationSources();
        sources.Add(("core/Split.cs", "namespace Servanto.core;\n\npublic sealed partial class Split\n{\n}\n"));
        sources.Add(("station/Split.Station.cs", "namespace Servanto.core;\n\npublic sealed partial class Split\n{\n    public int Count;\n}\n"));

        Assert.Equal(["Servanto.core.Split: station/Split.Station.cs"], TypesReachingOut(sources));
    }

    /// <summary>Every type declared in a core/ file that is also declared (as a partial) in a file outside core/.</summary>
    private static List<string> TypesReachingOut(List<(string Path, string Text)> sources)
    {
        var found = new List<string>();
        foreach (var (_, model, declaration) in InCoreFiles<BaseTypeDeclarationSyntax>(sources))
        {
            if (model.GetDeclaredSymbol(declaration) is not { } type)
            {
                continue;
            }

            var outside = type.Locations.Where(l => l.IsInSource && !InCore(l.SourceTree!.FilePath)).Select(l => l.SourceTree!.FilePath).Distinct();
            found.AddRange(outside.Select(path => $"{type.ToDisplayString()}: {path}"));
        }

        return found.Distinct().ToList();
    }

    /// <summary>Every use, in a core/ file, of a symbol that the application declares only outside core/.</summary>
    private static List<string> OutsideUses(List<(string Path, string Text)> sources)
    {
        var found = new List<string>();
        foreach (var (tree, model, name) in InCoreFiles<SimpleNameSyntax>(sources))
        {
            if (model.GetSymbolInfo(name).Symbol is not { } symbol)
            {
                continue;
            }

            symbol = (symbol as IMethodSymbol)?.ReducedFrom ?? symbol.OriginalDefinition;
            var declared = symbol.Locations.Where(l => l.IsInSource).ToList();
            if (declared.Count > 0 && !declared.Any(l => InCore(l.SourceTree!.FilePath)))
            {
                int line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                found.Add($"{tree.FilePath}:{line} {symbol.ToDisplayString()}");
            }
        }

        return found.Distinct().ToList();
    }

    /// <summary>Every node of the kind in the core/ files, with the file and its bound model.</summary>
    private static IEnumerable<(SyntaxTree Tree, SemanticModel Model, TNode Node)> InCoreFiles<TNode>(List<(string Path, string Text)> sources)
        where TNode : SyntaxNode
    {
        var compilation = Compile(sources, out var trees);
        foreach (var tree in trees.Where(t => InCore(t.FilePath)))
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes().OfType<TNode>())
            {
                yield return (tree, model, node);
            }
        }
    }

    /// <summary>The application's sources bound together, with the project's implicit usings.</summary>
    private static CSharpCompilation Compile(List<(string Path, string Text)> sources, out List<SyntaxTree> trees)
    {
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path)).ToList();
        // The project's implicit usings, which the SDK would otherwise generate.
        trees.Add(CSharpSyntaxTree.ParseText("""
            global using System;
            global using System.Collections.Generic;
            global using System.IO;
            global using System.Linq;
            global using System.Net.Http;
            global using System.Threading;
            global using System.Threading.Tasks;
            """, options, "GlobalUsings.cs"));
        return CSharpCompilation.Create("core-check", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
    }

    private static bool InCore(string path) => path.StartsWith("core/", StringComparison.Ordinal);

    /// <summary>Every assembly the tests run with except the application itself, whose sources are bound instead.</summary>
    private static List<MetadataReference> References()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return paths.Where(p => !string.Equals(Path.GetFileName(p), "servanto.dll", StringComparison.OrdinalIgnoreCase))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }

    /// <summary>The application's sources, by their path below its project folder.</summary>
    private static List<(string Path, string Text)> ApplicationSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Servanto.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.True(dir != null, "the repository is not above " + AppContext.BaseDirectory);
        string project = Path.Combine(dir.FullName, "src", "Servanto");
        return Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(project, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => (f, File.ReadAllText(Path.Combine(project, f))))
            .ToList();
    }
}
