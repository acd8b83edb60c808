/*
 * Covers what the game keeps on disk and what happens when it cannot. DataFiles writes whole files
 * below one root, refuses paths outside it and may hold a lock as single writer; Settings keeps
 * numbers and texts in one file through a DataFiles; Notices carries the message about a folder
 * that fails. The tests work on real folders, and often open a second instance on the same folder
 * to see what reached the disk. Failing writes give false, whereas paths that leave the root
 * throw.
 */
using System.Text;

namespace PixelZoo.Platform.Tests;

public class DataFilesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Finds temporaries by the marker in their names, at any depth, since a temporary may lie in a
    /// subfolder such as saves.
    /// </summary>
    private static string[] Leftovers(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(f => f.Contains(".pztmp-")).ToArray();

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporaries()
    {
        var files = new DataFiles(dir.Path);
        Assert.True(files.WriteAllBytes("saves/zoo.dat", Encoding.UTF8.GetBytes("a long first version of the save")));
        // The second content is shorter on purpose: 5 bytes over 32. Writing over the old file in
        // place without cutting it would leave 27 old bytes at the end.
        Assert.True(files.WriteAllBytes("saves/zoo.dat", "short"u8));
        Assert.Equal("short", Encoding.UTF8.GetString(files.ReadAllBytes("saves/zoo.dat")!));
        Assert.Equal("short", File.ReadAllText(dir["saves/zoo.dat"]));
        Assert.Empty(Leftovers(dir.Path));
    }

    [Fact]
    public void A_write_onto_a_folder_fails_and_leaves_the_folder_and_no_temporaries()
    {
        var files = new DataFiles(dir.Path);
        // A folder takes the very name the write wants, and the file inside shows that it was not
        // removed to make room.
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
        // The write would need a folder named progress, but a file has that name. It must fail
        // rather than replace the file with a folder.
        Assert.False(files.WriteAllBytes("progress/level1.dat", "new"u8));
        Assert.Equal("old progress", File.ReadAllText(dir["progress"]));
        Assert.Empty(Leftovers(dir.Path));
    }

    [Fact]
    public void Temporaries_left_by_an_interrupted_write_are_swept_at_start()
    {
        Directory.CreateDirectory(dir["saves"]);
        // Both depths are tried, the root and a subfolder, next to finished files that the sweep
        // must leave alone.
        File.WriteAllText(dir[".settings.json.pztmp-0123456789abcdef"], "half");
        File.WriteAllText(dir["saves/.zoo.dat.pztmp-fedcba9876543210"], "half");
        File.WriteAllText(dir["saves/zoo.dat"], "whole");
        File.WriteAllText(dir["settings.json"], "{}");

        // The sweep happens in the constructor, so the object itself is not needed.
        _ = new DataFiles(dir.Path);

        Assert.Empty(Leftovers(dir.Path));
        Assert.Equal("whole", File.ReadAllText(dir["saves/zoo.dat"]));
        Assert.True(File.Exists(dir["settings.json"]));
    }

    /// <summary>
    /// The last entry is a mark, not a path: the temporary folder is not known when this static
    /// data is made, so the test puts the real full path in its place.
    /// </summary>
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
        // The root lies one level down, so "../outside.txt" would land in the temporary folder,
        // where the last check can look for it.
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
        // This resolves to a path that starts with the same text as the root, "…/data" against
        // "…/data-other". Comparing bare prefixes would let it in; the comparison has to end at a
        // separator.
        Assert.Throws<ArgumentException>(() => files.PathOf("../data-other/x.txt"));
        Assert.Equal(Path.Combine(dir.Path, "data", "in", "x.txt"), files.PathOf("in/./x.txt"));
    }

    [Fact]
    public void Full_paths_inside_the_data_folder_are_taken()
    {
        var files = new DataFiles(dir.Path);
        // Written before a.png, so the expected order a, b cannot come from the order of writing.
        Assert.True(files.WriteAllBytes(Path.Combine(files.Root, "List", "b.png"), "b"u8));
        Assert.True(files.WriteAllBytes("List/a.png", "a"u8));
        var listed = files.ListPng("List");
        Assert.Equal(new[] { dir["List/a.png"], dir["List/b.png"] }, listed);
        // ListPng gives full paths, and callers hand them straight back to ReadAllBytes and
        // Delete. Refusing full paths inside the root would break that round.
        Assert.Equal("a", Encoding.UTF8.GetString(files.ReadAllBytes(listed[0])!));
        Assert.True(files.Delete(listed[1]));
        Assert.False(files.Exists("List/b.png"));
    }

    [Fact]
    public void A_data_folder_given_with_a_trailing_separator_works_the_same()
    {
        // The separator must neither be doubled in the check for inside, which would refuse the
        // folder's own files, nor weaken the refusal of "../a.txt".
        var files = new DataFiles(dir.Path + Path.DirectorySeparatorChar);
        Assert.True(files.WriteAllBytes("a.txt", "a"u8));
        Assert.Equal("a", File.ReadAllText(dir["a.txt"]));
        Assert.Throws<ArgumentException>(() => files.PathOf("../a.txt"));
    }
}

public class DataFolderLockTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void One_writer_at_a_time_and_a_lock_file_left_by_a_game_that_ended_does_not_block()
    {
        // Left by a game that was killed: a process number, and no process holding the file.
        File.WriteAllText(Path.Combine(dir.Path, DataFiles.LockName), "999999\n");
        // What counts is whether a process holds the file, not whether the file exists or which
        // number it has.
        var first = new DataFiles(dir.Path, singleWriter: true);
        Assert.True(first.HoldsLock);
        Assert.True(first.WriteAllBytes("a.bin", [1]));
        // Taking the lock replaces the old number with this process's own, and the holder can
        // still read the file through its DataFiles.
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n",
            System.Text.Encoding.ASCII.GetString(first.ReadAllBytes(DataFiles.LockName)!));

        // A second game on the folder reads, writes nothing, deletes nothing and sweeps nothing of the first's.
        var half = Path.Combine(dir.Path, ".b.bin.pztmp-0123");
        // Looks like a write of the first game still under way. The second game's constructor must
        // skip its sweep, or it would delete a file the first is about to use.
        File.WriteAllBytes(half, [9]);
        var notices = new Notices();
        var second = new DataFiles(dir.Path, notices, singleWriter: true);
        Assert.True(second.IsShared);
        Assert.False(second.HoldsLock);
        Assert.Equal([1], second.ReadAllBytes("a.bin"));
        Assert.False(second.WriteAllBytes("a.bin", [2]));
        Assert.False(second.Delete("a.bin"));
        Assert.True(File.Exists(half));
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(dir.Path, "a.bin")));
        Assert.Contains(notices.Told, n => n.Contains("another Pixel Zoo", StringComparison.Ordinal));

        // Releasing is enough for the next instance to become the writer, though the first object
        // still exists and the second is still open as shared.
        first.ReleaseLock();
        var third = new DataFiles(dir.Path, singleWriter: true);
        Assert.True(third.HoldsLock);
        third.ReleaseLock();
    }
}

public class SettingsTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Makes a new DataFiles and a new Settings each time, so what a second call returns was read
    /// from disk and not remembered.
    /// </summary>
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
    public void Texts_are_kept_beside_the_numbers_and_a_file_of_numbers_only_still_reads()
    {
        var s = Open();
        s.SetInt("IsMusicOn", 0);
        s.SetString("Language", "pt-BR");
        s.SetString("Name", "Ünïcødé 日本語");
        var again = Open();
        Assert.Equal(0, again.GetInt("IsMusicOn", 1));
        Assert.Equal("pt-BR", again.GetString("Language"));
        // Read before the engine opens the store, as a start-up does for the language of its first screen.
        Assert.Equal("pt-BR", Settings.PeekString(dir.Path, "Language"));
        // PeekString gives null both for a key that holds a number and for a folder that does not
        // exist, so a start-up can ask before anything has been made.
        Assert.Null(Settings.PeekString(dir.Path, "IsMusicOn"));
        Assert.Null(Settings.PeekString(Path.Combine(dir.Path, "nowhere"), "Language"));
        Assert.Equal("Ünïcødé 日本語", again.GetString("Name"));
        Assert.True(again.HasKey("Language"));
        // A text is not a number, nor the other way round.
        Assert.Equal(5, again.GetInt("Language", 5));
        Assert.Null(again.GetString("IsMusicOn"));
        // Forgetting a text leaves the numbers.
        again.SetString("Language", null);
        var third = Open();
        Assert.Null(third.GetString("Language"));
        Assert.Equal(0, third.GetInt("IsMusicOn", 1));
        // One character over the limit is refused with an exception, unlike a failed write, which
        // stays quiet.
        Assert.Throws<ArgumentException>(() => third.SetString("Long", new string('x', Settings.MaxTextLength + 1)));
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
        // The default 9 differs from the stored values, so a lost entry would show up instead of
        // passing as the default.
        Assert.Equal(-5, again.GetInt("music", 9));
        Assert.Equal(0, again.GetInt("sound", 9));
        Assert.Equal(int.MaxValue, again.GetInt("best"));
        Assert.True(again.HasKey("sound"));

        // The same values again write nothing; a new one is written.
        var file = Path.Combine(dir.Path, Settings.FileName);
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The old date serves as a marker: any write would move it to the present, even one that
        // left the same content.
        File.SetLastWriteTimeUtc(file, longAgo);
        again.SetInt("music", -5);
        again.SetInt("sound", 0);
        Assert.Equal(longAgo, File.GetLastWriteTimeUtc(file));
        again.SetInt("sound", 1);
        Assert.NotEqual(longAgo, File.GetLastWriteTimeUtc(file));
        Assert.Equal(1, Open().GetInt("sound"));
    }

    /// <summary>
    /// Each content must be rejected as a whole: empty, cut off, not JSON, not an object at the
    /// top, bad UTF-8, 5000 arrays deep, or too long. The last is well-formed, but its 11
    /// characters, MaxFileBytes spaces and closing brace make MaxFileBytes + 12 bytes.
    /// </summary>
    public static TheoryData<byte[]> BrokenFiles => new()
    {
        Array.Empty<byte>(),
        "{\"music\": 1, \"sou"u8.ToArray(),
        "not json at all"u8.ToArray(),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0xC3 },
        "[1, 2, 3]"u8.ToArray(),
        "\"music\""u8.ToArray(),
        // Bad UTF-8 in a name, after a good entry: the good one must not survive alone either.
        new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'1', (byte)',', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'2', (byte)'}' },
        new byte[] { (byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}' },
        Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)),
        Encoding.UTF8.GetBytes("{\"music\": 1" + new string(' ', Settings.MaxFileBytes) + "}"),
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_settings_file_reads_as_defaults_and_is_replaced_on_the_next_write(byte[] content)
    {
        File.WriteAllBytes(dir[Settings.FileName], content);
        var s = Open();
        // Some of the contents hold a readable "music": 1 before the damage. Getting 3 shows that
        // nothing was rescued from them.
        Assert.Equal(3, s.GetInt("music", 3));
        Assert.False(s.HasKey("music"));

        // The write starts from empty settings, so the new file holds sound and still no music.
        s.SetInt("sound", 1);
        var again = Open();
        Assert.Equal(1, again.GetInt("sound"));
        Assert.Equal(3, again.GetInt("music", 3));
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_reads_as_defaults_and_a_write_fails_quietly()
    {
        Directory.CreateDirectory(dir[Settings.FileName]);
        var s = Open();
        Assert.Equal(3, s.GetInt("music", 3));
        s.SetInt("music", 1);
        // The value lives on in memory for this run though it could not be written; Save is what
        // reports the failure.
        Assert.Equal(1, s.GetInt("music", 3));
        Assert.False(s.Save());
        Assert.True(Directory.Exists(dir[Settings.FileName]));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_skipped_and_the_rest_kept()
    {
        // One bad entry must not cost the others: 99999999999 is above int.MaxValue (2147483647),
        // 0.5 is no whole number, and "sound" stands last to show that reading goes on after them.
        File.WriteAllText(dir[Settings.FileName], """{"music": 1, "name": "zoo", "volume": 0.5, "huge": 99999999999, "sound": 0}""");
        var s = Open();
        Assert.Equal(1, s.GetInt("music", 9));
        Assert.Equal(0, s.GetInt("sound", 9));
        Assert.Equal(9, s.GetInt("name", 9));
        Assert.Equal(9, s.GetInt("volume", 9));
        Assert.Equal(9, s.GetInt("huge", 9));
    }
}

public class DataFolderNoticeTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_data_folder_that_cannot_be_made_says_so_once_and_the_game_plays_on()
    {
        // A file stands where a parent folder is needed, so the data folder cannot be created,
        // whatever rights the test runs with.
        File.WriteAllText(dir["blocker"], "a file where the folder should go");
        var notices = new Notices();
        var heard = new List<string>();
        var files = new DataFiles(dir["blocker/PixelZoo"], notices);
        // The constructor has already told its notice by now, so the listener hears it only
        // because Notices passes on earlier ones.
        notices.Listen(heard.Add);

        Assert.False(files.IsWritable);
        var notice = Assert.Single(heard);
        Assert.Contains(files.Root, notice);
        Assert.DoesNotContain('\n', notice);
        Assert.Equal(notice, files.Notice);

        Assert.Null(files.ReadAllBytes("settings.json"));
        Assert.False(files.WriteAllBytes("settings.json", "{}"u8));
        var settings = new Settings(files);
        settings.SetInt("music", 1);
        Assert.Equal(1, settings.GetInt("music"));
        // Two more writes have failed since the constructor, one direct and one through Settings,
        // without adding a second notice.
        Assert.Single(notices.Told);
        Assert.Equal("a file where the folder should go", File.ReadAllText(dir["blocker"]));
    }

    [Fact]
    public void A_folder_that_vanishes_is_made_again_and_one_that_turns_unwritable_is_told_at_the_first_failed_write()
    {
        var root = dir["data"];
        var notices = new Notices();
        var files = new DataFiles(root, notices);
        Assert.True(files.IsWritable);
        Assert.Empty(notices.Told);

        Directory.Delete(root, recursive: true);
        // A missing root is no failure: the write makes the root and saves again, and nothing is
        // told.
        Assert.True(files.WriteAllBytes("saves/zoo.dat", "kept"u8));
        Assert.Empty(notices.Told);

        Directory.Delete(root, recursive: true);
        // Now a file blocks the root's name, so the folder cannot be made again as it was above.
        File.WriteAllText(root, "not a folder");
        Assert.False(files.WriteAllBytes("saves/zoo.dat", "lost"u8));
        Assert.False(files.WriteAllBytes("settings.json", "lost"u8));
        Assert.False(files.IsWritable);
        // Two writes failed, but one notice is told, and it names the folder.
        Assert.Contains(root, Assert.Single(notices.Told));

        // A full disk that frees up again: the next write keeps the file and the folder counts as writable again.
        File.Delete(root);
        Assert.True(files.WriteAllBytes("saves/zoo.dat", "kept again"u8));
        Assert.True(files.IsWritable);
        Assert.Null(files.LastFailure);
        Assert.Equal("kept again", File.ReadAllText(Path.Combine(root, "saves", "zoo.dat")));

        File.Delete(Path.Combine(root, "saves", "zoo.dat"));
        Directory.Delete(root, recursive: true);
        File.WriteAllText(root, "not a folder");
        Assert.False(files.WriteAllBytes("settings.json", "lost"u8));
        // The successful write in between ended the first trouble, so this failure is told anew:
        // one notice before it, one after, 2 in all.
        Assert.Equal(2, notices.Told.Count);
    }

    [Fact]
    public void The_engine_gathers_the_notice_for_the_host_to_print()
    {
        File.WriteAllText(dir["blocker"], "");
        // The data folder would lie below a file, so the engine has to start, load a scene and
        // step without one.
        var host = HeadlessHost.Start(dir["blocker/data"], new TestGame(("Empty", _ => { })), 1080, 1920, assetsDirectory: dir["no-assets"]);
        host.LoadScene("Empty");
        host.Step(2);
        // This setting cannot be saved either, and the count below must stay at one.
        host.Engine.Settings.SetInt("music", 0);
        Assert.Single(host.Engine.Notices.Told);
        Assert.False(host.Engine.Files.IsWritable);
    }

    [Fact]
    public void A_notice_is_told_once_and_a_late_listener_still_hears_it()
    {
        var notices = new Notices();
        var early = new List<string>();
        notices.Listen(early.Add);
        Assert.True(notices.Tell("sound click.wav is damaged"));
        // Tell returns whether the text was new; a repeated text reaches no listener again.
        Assert.False(notices.Tell("sound click.wav is damaged"));
        var late = new List<string>();
        notices.Listen(late.Add);
        // The line break becomes a space, which keeps a notice on one line. The late listener now
        // has both: the first passed on when it joined, the second told live.
        notices.Tell("two\nlines");
        Assert.Equal(["sound click.wav is damaged", "two lines"], early);
        Assert.Equal(early, late);
    }
}
