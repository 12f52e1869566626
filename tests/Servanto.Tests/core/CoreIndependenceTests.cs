using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Servanto.Tests.core;

/// <summary>
/// core/ is what every subsystem builds on, so it must not reach into any of them: not by a using,
/// not by a type, and not by a member that a subsystem adds to a partial class of core. The
/// application's sources are bound with the compiler, so a name counts only where it really
/// resolves to something declared outside core/.
/// </summary>
public sealed class CoreIndependenceTests
{
    [Fact]
    public void Nothing_in_core_uses_what_the_other_folders_of_the_application_declare()
    {
        var found = OutsideUses(ApplicationSources());

        Assert.True(found.Count == 0, "core/ depends on other folders:\n" + string.Join("\n", found));
    }

    [Fact]
    public void A_using_a_type_and_a_partial_member_from_a_feature_folder_are_each_caught()
    {
        const string probe = """
            using Servanto.ordering;

            namespace Servanto.core;

            internal static class Probe
            {
                public static object? Reach(ServantoApp app, SupabaseManager backend)
                {
                    backend.GetItems();
                    return app.Get<ItemManager>();
                }
            }
            """;
        var sources = ApplicationSources();
        sources.Add(("core/Probe.cs", probe));

        var found = OutsideUses(sources).Where(f => f.StartsWith("core/Probe.cs:", StringComparison.Ordinal));

        Assert.Equal(["core/Probe.cs:1 Servanto.ordering", "core/Probe.cs:9 Servanto.core.SupabaseManager.GetItems()",
            "core/Probe.cs:10 Servanto.ordering.ItemManager"], found);
    }

    [Fact]
    public void Every_file_declares_the_namespace_of_its_folder()
    {
        // SupabaseManager is still one partial class whose parts lie in several folders, and a
        // partial class has one namespace.
        var files = ApplicationSources().Where(s => !Path.GetFileName(s.Path).StartsWith("SupabaseManager", StringComparison.Ordinal));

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

    /// <summary>Every use, in a core/ file, of a symbol that the application declares only outside core/.</summary>
    private static List<string> OutsideUses(List<(string Path, string Text)> sources)
    {
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path)).ToList();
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
        var compilation = CSharpCompilation.Create("core-check", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        var found = new List<string>();
        foreach (var tree in trees.Where(t => InCore(t.FilePath)))
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                if (symbol == null)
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
        }

        return found.Distinct().ToList();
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
