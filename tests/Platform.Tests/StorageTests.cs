using System.Text;

namespace PixelZoo.Platform.Tests;

public class DataFilesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static string[] Leftovers(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(f => f.Contains(".pztmp-")).ToArray();

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporaries()
    {
        var files = new DataFiles(dir.Path);
        Assert.True(files.WriteAllBytes("saves/zoo.dat", Encoding.UTF8.GetBytes("a long first version of the save")));
        Assert.True(files.WriteAllBytes("saves/zoo.dat", "short"u8));
        Assert.Equal("short", Encoding.UTF8.GetString(files.ReadAllBytes("saves/zoo.dat")!));
        Assert.Equal("short", File.ReadAllText(dir["saves/zoo.dat"]));
        Assert.Empty(Leftovers(dir.Path));
    }

    [Fact]
    public void A_write_onto_a_folder_fails_and_leaves_the_folder_and_no_temporaries()
    {
        var files = new DataFiles(dir.Path);
        Directory.CreateDirectory(dir["pictures/cat.png"]);
        File.WriteAllText(dir["pictures/cat.png/inside.txt"], "kept");

        Assert.False(files.WriteAllBytes("pictures/cat.png", "new"u8));
        Assert.Equal("kept", File.ReadAllText(dir["pictures/cat.png/inside.txt"]));
        Assert.Empty(Leftovers(dir.Path));
    }

    [Fact]
    public void A_write_below_a_file_fails_and_leaves_that_file_as_it_was()
    {
        var files = new DataFiles(dir.Path);
        Assert.True(files.WriteAllBytes("progress", "old progress"u8));
        Assert.False(files.WriteAllBytes("progress/level1.dat", "new"u8));
        Assert.Equal("old progress", File.ReadAllText(dir["progress"]));
        Assert.Empty(Leftovers(dir.Path));
    }

    [Fact]
    public void Temporaries_left_by_an_interrupted_write_are_swept_at_start()
    {
        Directory.CreateDirectory(dir["saves"]);
        File.WriteAllText(dir[".settings.json.pztmp-0123456789abcdef"], "half");
        File.WriteAllText(dir["saves/.zoo.dat.pztmp-fedcba9876543210"], "half");
        File.WriteAllText(dir["saves/zoo.dat"], "whole");
        File.WriteAllText(dir["settings.json"], "{}");

        _ = new DataFiles(dir.Path);

        Assert.Empty(Leftovers(dir.Path));
        Assert.Equal("whole", File.ReadAllText(dir["saves/zoo.dat"]));
        Assert.True(File.Exists(dir["settings.json"]));
    }

    public static TheoryData<string> Escapes => new()
    {
        "../outside.txt",
        "saves/../../outside.txt",
        "..",
        "<full path beside the data folder>",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Paths_that_leave_the_data_folder_are_refused(string path)
    {
        var root = Path.Combine(dir.Path, "data");
        var files = new DataFiles(root);
        path = path.Replace("<full path beside the data folder>", Path.Combine(dir.Path, "outside.txt"));
        Assert.Throws<ArgumentException>(() => files.PathOf(path));
        Assert.ThrowsAny<ArgumentException>(() => files.WriteAllBytes(path, "x"u8));
        Assert.ThrowsAny<ArgumentException>(() => files.ReadAllBytes(path));
        Assert.False(File.Exists(Path.Combine(dir.Path, "outside.txt")));
    }

    [Fact]
    public void A_sibling_folder_sharing_the_name_prefix_is_outside()
    {
        var files = new DataFiles(Path.Combine(dir.Path, "data"));
        Assert.Throws<ArgumentException>(() => files.PathOf("../data-other/x.txt"));
        Assert.Equal(Path.Combine(dir.Path, "data", "in", "x.txt"), files.PathOf("in/./x.txt"));
    }

    [Fact]
    public void Full_paths_inside_the_data_folder_are_taken()
    {
        var files = new DataFiles(dir.Path);
        Assert.True(files.WriteAllBytes(Path.Combine(files.Root, "List", "b.png"), "b"u8));
        Assert.True(files.WriteAllBytes("List/a.png", "a"u8));
        var listed = files.ListPng("List");
        Assert.Equal(new[] { dir["List/a.png"], dir["List/b.png"] }, listed);
        Assert.Equal("a", Encoding.UTF8.GetString(files.ReadAllBytes(listed[0])!));
        Assert.True(files.Delete(listed[1]));
        Assert.False(files.Exists("List/b.png"));
    }

    [Fact]
    public void A_data_folder_given_with_a_trailing_separator_works_the_same()
    {
        var files = new DataFiles(dir.Path + Path.DirectorySeparatorChar);
        Assert.True(files.WriteAllBytes("a.txt", "a"u8));
        Assert.Equal("a", File.ReadAllText(dir["a.txt"]));
        Assert.Throws<ArgumentException>(() => files.PathOf("../a.txt"));
    }
}

public class SettingsTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private Settings Open() => new(new DataFiles(dir.Path));

    [Fact]
    public void GetInt_gives_the_default_for_a_missing_key()
    {
        var s = Open();
        Assert.Equal(0, s.GetInt("music"));
        Assert.Equal(7, s.GetInt("music", 7));
        Assert.False(s.HasKey("music"));
    }

    [Fact]
    public void SetInt_persists_across_a_new_settings_instance()
    {
        var s = Open();
        s.SetInt("music", 1);
        s.SetInt("sound", 0);
        s.SetInt("music", -5);
        s.SetInt("best", int.MaxValue);

        var again = Open();
        Assert.Equal(-5, again.GetInt("music", 9));
        Assert.Equal(0, again.GetInt("sound", 9));
        Assert.Equal(int.MaxValue, again.GetInt("best"));
        Assert.True(again.HasKey("sound"));
    }

    public static TheoryData<byte[]> BrokenFiles => new()
    {
        Array.Empty<byte>(),
        "{\"music\": 1, \"sou"u8.ToArray(),
        "not json at all"u8.ToArray(),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0xC3 },
        "[1, 2, 3]"u8.ToArray(),
        "\"music\""u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_settings_file_reads_as_defaults_and_is_replaced_on_the_next_write(byte[] content)
    {
        File.WriteAllBytes(dir[Settings.FileName], content);
        var s = Open();
        Assert.Equal(3, s.GetInt("music", 3));
        Assert.False(s.HasKey("music"));

        s.SetInt("sound", 1);
        var again = Open();
        Assert.Equal(1, again.GetInt("sound"));
        Assert.Equal(3, again.GetInt("music", 3));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_skipped_and_the_rest_kept()
    {
        File.WriteAllText(dir[Settings.FileName], """{"music": 1, "name": "zoo", "volume": 0.5, "huge": 99999999999, "sound": 0}""");
        var s = Open();
        Assert.Equal(1, s.GetInt("music", 9));
        Assert.Equal(0, s.GetInt("sound", 9));
        Assert.Equal(9, s.GetInt("name", 9));
        Assert.Equal(9, s.GetInt("volume", 9));
        Assert.Equal(9, s.GetInt("huge", 9));
    }
}
