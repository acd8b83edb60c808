/*
 * Checks that the game's source folders depend on one another in one direction only, and that the
 * measuring code can be relied on for that. GameSource finds the repository root and builds a
 * single FolderGraph, which xUnit hands to FolderDirectionTests as a class fixture. Those tests
 * query the graph for forbidden uses, and one reads the files directly to compare namespaces.
 * FolderGraphTests runs the same Measure on a small tree in a temporary directory, where the right
 * answer is known.
 */
using PixelZoo.Folders;

namespace PixelZoo.Game.Tests;

/// <summary>The game's source, measured once for the tests that keep its folders' direction.</summary>
public sealed class GameSource
{
    public static string Root { get; } = FindRoot();

    public FolderGraph Graph { get; } = FolderGraph.Measure(Path.Combine(Root, "src", "Game"));

    private static string FindRoot()
    {
        // Climbs from the test output directory until a directory holds the solution file. Parent
        // is null above the drive root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PixelZoo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the tests run inside the repository");
    }
}

/// <summary>
/// The folders of src/Game have a direction: common/ at the bottom, the subsystems over it using each other one way,
/// scenes/ on top assembling them. A use that points back fails here with the place that makes it.
/// </summary>
public class FolderDirectionTests(GameSource source) : IClassFixture<GameSource>
{
    private readonly FolderGraph graph = source.Graph;

    /// <summary>
    /// Indexes both levels directly, so call it only for a pair the graph has a use for; the
    /// callers filter first. At most five places are quoted, to keep a failure readable.
    /// </summary>
    private string Uses(string from, string to) =>
        from + " uses " + to + " at " + string.Join(", ", graph.Uses[from][to].Places.Take(5));

    [Fact]
    public void Nothing_below_the_scenes_uses_them_and_common_uses_no_other_folder()
    {
        // The checks below look these two folders up by name, so a rename has to fail here first.
        Assert.Contains("scenes", graph.Folders);
        Assert.Contains("common", graph.Folders);
        var back = graph.Folders.Where(f => f != "scenes" && graph.Refers(f, "scenes")).Select(f => Uses(f, "scenes")).ToList();
        Assert.True(back.Count == 0, string.Join("\n", back));
        var fromCommon = graph.Uses["common"].Keys.Where(f => f != FolderGraph.Top).Select(f => Uses("common", f)).ToList();
        Assert.True(fromCommon.Count == 0, string.Join("\n", fromCommon));
        // The files at the top of the game's source (the build's settings) are below everything.
        Assert.Empty(graph.Uses.GetValueOrDefault(FolderGraph.Top)?.Keys ?? []);
    }

    [Fact]
    public void No_two_folders_use_each_other()
    {
        var pairs = graph.BothWays().Select(p => Uses(p.A, p.B) + "\n  and " + Uses(p.B, p.A)).ToList();
        Assert.True(pairs.Count == 0, string.Join("\n", pairs));
    }

    [Fact]
    public void Every_file_is_in_its_folders_namespace()
    {
        var game = Path.Combine(GameSource.Root, "src", "Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(game, file).Replace('\\', '/');
            // Build output also holds .cs files, which are generated and follow no folder rule.
            // Only bin and obj directly under src/Game are skipped.
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            // Only the first path segment counts: view/a/B.cs gives "view", hence "namespace
            // PixelZoo.Game.View;", and a file at the top gives "namespace PixelZoo.Game;".
            var folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            var expected = "namespace PixelZoo.Game" + (folder.Length == 0 ? "" : "." + char.ToUpperInvariant(folder[0]) + folder[1..]) + ";";
            var declared = File.ReadLines(file).Where(l => l.StartsWith("namespace ", StringComparison.Ordinal)).ToList();
            // The whole line must match, so a block-scoped namespace, a missing one or a second
            // one is reported too.
            if (declared.Count != 1 || declared[0] != expected) wrong.Add(relative + ": " + string.Join(" ", declared));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}

/// <summary>The measure itself, on a small source tree made for it: what it must count, and what it must not.</summary>
public class FolderGraphTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tree is not shared between tests, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("folders").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_use_back_is_found_however_it_is_written_and_a_name_that_only_looks_alike_is_not()
    {
        Write("scenes/Board.cs", """
            namespace G.Scenes;
            public static class BoardScene { public const string Name = "Main"; public static void Build() { G.Low.Piece.Make(); } }
            """);
        Write("low/Piece.cs", """
            namespace G.Low;
            public static class Piece
            {
                // Spelled out in full, with no using line: still a use of the scenes.
                public static string Open() => G.Scenes.BoardScene.Name;
                public static void Make() { }
            }
            """);
        Write("other/Tool.cs", """
            namespace G.Other;
            public sealed class Tool
            {
                // A member that shares its name with the scene's type is no use of it.
                public int BoardScene;
                public void Run() { BoardScene = 1; G.Low.Piece.Make(); }
            }
            """);
        // Stale build output, which must not add a "bin" folder to the graph.
        Write("bin/Debug/Stale.cs", "namespace G.Scenes; public static class Stale { }");

        var graph = FolderGraph.Measure(dir);

        Assert.Equal(["low", "other", "scenes"], graph.Folders);
        Assert.True(graph.Refers("low", "scenes"));
        Assert.True(graph.Refers("scenes", "low"));
        // A mutual pair is reported once, not again as (scenes, low).
        Assert.Equal([("low", "scenes")], graph.BothWays());
        // The fifth line of Piece.cs is Open; the comment above it is counted as a line but not as
        // a use.
        Assert.Equal("low/Piece.cs:5 BoardScene", graph.Uses["low"]["scenes"].Example);
        Assert.True(graph.Refers("other", "low"));
        Assert.False(graph.Refers("other", "scenes"));
        Assert.False(graph.Refers("low", "other"));
    }
}
