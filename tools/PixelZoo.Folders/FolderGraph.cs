using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace PixelZoo.Folders;

/// <summary>
/// Which folders of the game's source use which: a folder uses another when one of its files names a type or a member
/// declared in a file of the other. Found by binding the source, so a name spelled out in full counts as much as one
/// brought in by a using line, and a member that only shares its name with a type does not.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>The folder of the files at the top of the game's source.</summary>
    public const string Top = ".";

    /// <summary>For each folder, the folders it uses and, for each, the places that show it.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, Use>> Uses { get; }

    public IReadOnlyList<string> Folders { get; }

    /// <summary>For each file (relative to the source folder), the other folders whose types it names unqualified.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> NamedByFile { get; }

    public sealed record Use(List<string> Places)
    {
        public int Count => Places.Count;
        public string Example => Places[0];
    }

    private FolderGraph(IReadOnlyList<string> folders, IReadOnlyDictionary<string, IReadOnlyDictionary<string, Use>> uses,
        IReadOnlyDictionary<string, IReadOnlySet<string>> namedByFile)
    {
        Folders = folders;
        Uses = uses;
        NamedByFile = namedByFile;
    }

    public bool Refers(string from, string to) => Uses.TryGetValue(from, out var u) && u.ContainsKey(to);

    /// <summary>The pairs of folders that use each other, each pair once, in name order.</summary>
    public IReadOnlyList<(string A, string B)> BothWays()
    {
        var pairs = new List<(string, string)>();
        foreach (var a in Folders)
            foreach (var b in Folders)
                if (string.CompareOrdinal(a, b) < 0 && Refers(a, b) && Refers(b, a)) pairs.Add((a, b));
        return pairs;
    }

    /// <summary>Reads every C# file under <paramref name="sourceRoot"/> (build output left out) and binds it.</summary>
    public static FolderGraph Measure(string sourceRoot, IEnumerable<string>? referencePaths = null)
    {
        sourceRoot = Path.GetFullPath(sourceRoot);
        var files = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(sourceRoot, f)))
            .Order(StringComparer.Ordinal)
            .ToList();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
        var references = (referencePaths ?? DefaultReferences()).Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Measured", trees.Append(ImplicitUsings(parse)), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));

        var folders = files.Select(f => FolderOf(sourceRoot, f)).Distinct().Order(StringComparer.Ordinal).ToList();
        var uses = folders.ToDictionary(f => f, _ => new Dictionary<string, Use>());
        var named = new Dictionary<string, IReadOnlySet<string>>();
        foreach (var tree in trees)
        {
            var from = FolderOf(sourceRoot, tree.FilePath);
            var namedHere = new SortedSet<string>(StringComparer.Ordinal);
            named[Path.GetRelativePath(sourceRoot, tree.FilePath).Replace('\\', '/')] = namedHere;
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>().Where(n => !n.IsVar))
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                foreach (var to in DeclaringFolders(sourceRoot, symbol))
                {
                    if (to == from) continue;
                    var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    var here = $"{Path.GetRelativePath(sourceRoot, tree.FilePath)}:{line} {name.Identifier.Text}";
                    if (!uses[from].TryGetValue(to, out var u)) uses[from][to] = u = new Use([]);
                    u.Places.Add(here);
                    if (IsUnqualified(name) && symbol is INamedTypeSymbol or IMethodSymbol { ReducedFrom: not null })
                        namedHere.Add(to);
                }
            }
        }
        return new FolderGraph(folders,
            uses.ToDictionary(p => p.Key, p => (IReadOnlyDictionary<string, Use>)p.Value), named);
    }

    // A name looked up where it stands, rather than as a member of something written before it.
    private static bool IsUnqualified(SimpleNameSyntax name) => name.Parent switch
    {
        MemberAccessExpressionSyntax m => m.Expression == name,
        QualifiedNameSyntax q => q.Left == name,
        MemberBindingExpressionSyntax => false,
        _ => true,
    };

    private static IEnumerable<string> DeclaringFolders(string sourceRoot, ISymbol? symbol)
    {
        // A member counts for the type it belongs to: a constant on a scene is a use of the scene's file.
        for (var s = symbol; s != null; s = s.ContainingType)
        {
            if (s is INamespaceSymbol) yield break;
            if (s is IMethodSymbol { ReducedFrom: { } reduced }) s = reduced;
            var refs = s.OriginalDefinition.DeclaringSyntaxReferences;
            if (refs.Length == 0) continue;
            foreach (var folder in refs.Select(r => FolderOf(sourceRoot, r.SyntaxTree.FilePath)).Distinct())
                yield return folder;
            yield break;
        }
    }

    private static string FolderOf(string sourceRoot, string file)
    {
        var relative = Path.GetRelativePath(sourceRoot, file).Replace('\\', '/');
        var slash = relative.IndexOf('/');
        return slash < 0 ? Top : relative[..slash];
    }

    private static bool IsBuildOutput(string relative)
    {
        var first = relative.Replace('\\', '/').Split('/')[0];
        return first is "bin" or "obj";
    }

    // The SDK's implicit usings, which the game's project turns on.
    private static SyntaxTree ImplicitUsings(CSharpParseOptions parse) => CSharpSyntaxTree.ParseText(
        """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """, parse, "ImplicitUsings.g.cs");

    private static IEnumerable<string> DefaultReferences()
    {
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return platform.Concat([typeof(Platform.Engine).Assembly.Location, typeof(Pictures.ColourKey).Assembly.Location])
            .Distinct();
    }
}
