using PixelZoo.Folders;

// Prints which of the game's folders use which, and the pairs that use each other both ways.
// dotnet run --project tools/PixelZoo.Folders [-- path/to/src/Game]
// With --why A B it prints every place where folder A uses folder B.
if (args.Length >= 3 && args[^3] == "--why")
{
    var g = FolderGraph.Measure(args.Length > 3 ? args[0] : Path.Combine(FindRepo(Environment.CurrentDirectory), "src", "Game"));
    foreach (var place in g.Uses[args[^2]].GetValueOrDefault(args[^1])?.Places ?? []) Console.WriteLine(place);
    return 0;
}
// With --files it prints, per file, the other folders whose types the file names unqualified.
var files = args.Contains("--files");
args = args.Where(a => a != "--files").ToArray();
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepo(Environment.CurrentDirectory), "src", "Game");
var graph = FolderGraph.Measure(root);
if (files)
{
    foreach (var (file, folders) in graph.NamedByFile.OrderBy(p => p.Key, StringComparer.Ordinal))
        Console.WriteLine($"{file} {string.Join(' ', folders)}");
    return 0;
}
foreach (var from in graph.Folders)
    foreach (var (to, use) in graph.Uses[from].OrderBy(p => p.Key, StringComparer.Ordinal))
        Console.WriteLine($"{from,-14} -> {to,-14} {use.Count,5}  e.g. {use.Example}");
var pairs = graph.BothWays();
Console.WriteLine($"{pairs.Count} pairs of folders use each other both ways");
foreach (var (a, b) in pairs)
    Console.WriteLine($"  {a} <-> {b}: {graph.Uses[a][b].Count} one way, {graph.Uses[b][a].Count} back");
return 0;

static string FindRepo(string dir)
{
    for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "PixelZoo.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run inside the repository or give the game's source folder");
}
