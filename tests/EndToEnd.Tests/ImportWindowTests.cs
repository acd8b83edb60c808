/*
 * Runs the real game on a picture to import and judges the result by the JSON dumps its script
 * writes and the files left in the data folder. Each test writes its script and input into work, a
 * folder the constructor makes and Dispose deletes, then starts the game through GameProcess. That
 * call returns only after the game has ended, so the dumps are complete when they are read. The
 * scripts name dumps and dropped files without a path, and the tests count on those names meaning
 * the script's own folder.
 */
using System.Text.Json;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>A picture brought into the real game: named on the command line, or dropped by a script.</summary>
public sealed class ImportWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row gets an empty data folder and
    /// the first picture kept there is number 0.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-import-" + Guid.NewGuid().ToString("N"));

    public ImportWindowTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private (int Code, string Output) Run(params string[] gameArgs) => GameProcess.Run(work, gameArgs);

    private JsonElement Dump(string name) => GameProcess.Dump(work, name);

    /// <summary>
    /// Six shapes in five different fills (the two eyes share one), which is the lower bound set
    /// for importColours below.
    /// </summary>
    private const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 80">
          <rect width="100" height="80" fill="#8ecae6"/>
          <circle cx="50" cy="42" r="28" fill="#ffb703"/>
          <circle cx="40" cy="36" r="5" fill="#023047"/>
          <circle cx="60" cy="36" r="5" fill="#023047"/>
          <rect x="30" y="54" width="40" height="6" fill="#fb8500"/>
          <rect y="70" width="100" height="10" fill="#219ebc"/>
        </svg>
        """;

    public static TheoryData<string, bool> Files => new()
    {
        { "cat.png", true }, { "face.svg", true },
        { "cat.png", false }, { "face.svg", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_picture_comes_in_by_the_command_line_or_a_drop_and_is_kept_on_add(string name, bool commandLine)
    {
        var file = Path.Combine(work, name);
        if (name.EndsWith(".svg", StringComparison.Ordinal)) File.WriteAllText(file, Svg);
        else File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "List", "0", "0.png"), file);
        var data = Path.Combine(work, "data");

        // Only the drop needs lines of its own: ten frames for the game to be up, then the file.
        // Both ways then share the same steps, and the wait has to outlast the import, since the
        // dump must show it no longer busy.
        var script = (commandLine ? "" : "frames 10\ndrop " + name + "\n") +
                     "wait 4\ndump preview.json\nclick addPicture\nwait 2\ndump list.json\n";
        File.WriteAllText(Path.Combine(work, "import.txt"), script);
        string[] args = ["--data-dir", data, "--scene", "Category", "--script", Path.Combine(work, "import.txt")];
        var (code, output) = Run(commandLine ? [.. args, "--import", file] : args);
        Assert.True(code == 0, output);

        var preview = Dump("preview.json");
        Assert.True(preview.GetProperty("importOpen").GetBoolean());
        Assert.False(preview.GetProperty("importBusy").GetBoolean());
        Assert.Equal(40, preview.GetProperty("importCells").GetInt32());
        Assert.InRange(preview.GetProperty("importColours").GetInt32(), 5, 16);

        var list = Dump("list.json");
        Assert.Equal("Gallery", list.GetProperty("scene").GetString());
        Assert.Equal("My pictures", list.GetProperty("title").GetString());
        // Exactly one picture, numbered 0; that number also names its two files under Mine.
        Assert.Equal([0], list.GetProperty("thumbnails").EnumerateArray().Select(t => t.GetInt32()));
        Assert.True(File.Exists(Path.Combine(data, "Mine", "0.png")));
        Assert.Contains(name, File.ReadAllText(Path.Combine(data, "Mine", "0.json")));
    }

    public static TheoryData<string, string> NotPictures => new()
    {
        { "notes.txt", "not a PNG, JPEG or SVG" },
        // An endless device: read through the game's own reader, it is refused before a byte is taken.
        { "/dev/zero", "not a folder, a device or a pipe" },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void A_file_that_is_not_a_picture_is_told_on_the_panel_and_the_game_plays_on(string name, string words)
    {
        // A rooted name is used as it stands and must not be written to; only a plain name gets a
        // text file made for it.
        var file = name.StartsWith('/') ? name : Path.Combine(work, name);
        if (!name.StartsWith('/')) File.WriteAllText(file, "not a picture");
        File.WriteAllText(Path.Combine(work, "refuse.txt"), "wait 2\ndump refused.json\nclick cancelImport\nframes 5\ndump after.json\n");
        var (code, output) = Run("--data-dir", Path.Combine(work, "data"), "--scene", "Category", "--import", file,
            "--script", Path.Combine(work, "refuse.txt"));
        // A refused picture must not change the exit code: the script still runs to its end.
        Assert.True(code == 0, output);
        Assert.Contains(words, Dump("refused.json").GetProperty("importMessage").GetString());
        Assert.Contains("was refused", output);
        var after = Dump("after.json");
        Assert.False(after.GetProperty("importOpen").GetBoolean());
        Assert.Equal("Category", after.GetProperty("scene").GetString());
        // The folder may be missing or empty. The first check must come first, because listing a
        // missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(work, "data", "Mine")) &&
                     Directory.EnumerateFiles(Path.Combine(work, "data", "Mine")).Any());
    }
}
