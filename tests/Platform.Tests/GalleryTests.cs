/*
 * Tests how pictures reach the disk: the gallery saver with its free names, cleaned names and
 * failure reports, the choice of the pictures folder, and the whole-file write of DataFiles. xUnit
 * makes a new instance of the class for each case, so each case has a TempDir of its own and can
 * reuse names such as "Pictures". The saving tests compare full file lists and not just the
 * expected file, so a stray or misplaced file fails them as well. The tests of the folder choice
 * work on strings alone and touch no disk.
 */
namespace PixelZoo.Platform.Tests;

public class GalleryTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Builds the same pixels at each call, so a test can save one copy and compare with another.
    /// The sides differ (4 by 3), which would show swapped axes, and one pixel is half transparent,
    /// so alpha has to survive the round trip.
    /// </summary>
    private static Texture2D Picture()
    {
        var tex = new Texture2D(4, 3);
        tex.SetPixel(1, 2, new Color(1f, 0f, 0f, 1f));
        tex.SetPixel(3, 0, new Color(0f, 0f, 1f, 0.5f));
        return tex;
    }

    /// <summary>
    /// Paths relative to root, sorted because the file system promises no order. Links are listed
    /// even when their target is missing; empty folders do not show up.
    /// </summary>
    private static string[] AllFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order().ToArray();

    [Fact]
    public void A_save_writes_the_picture_into_the_album_folder_of_a_new_pictures_folder()
    {
        var root = dir["home/Pictures"];
        var saver = new DesktopGallerySaver(root);
        IGallerySaver gallery = saver;

        var result = gallery.SaveToGallery(Picture(), "Pixel Zoo", "Pixel Zoo_2024-03-07_09-05-03.png");

        Assert.Equal(GalleryPermission.Granted, result);
        var path = Path.Combine(root, "Pixel Zoo", "Pixel Zoo_2024-03-07_09-05-03.png");
        Assert.Equal(path, saver.LastSavedPath);
        Assert.Equal(new[] { Path.Combine("Pixel Zoo", "Pixel Zoo_2024-03-07_09-05-03.png") }, AllFiles(root));
        // Compares decoded pixels, so the test does not depend on how the PNG was compressed.
        var back = PngCodec.Decode(File.ReadAllBytes(path))!;
        Assert.Equal(Picture().Data, back.Data);
    }

    /// <summary>
    /// Nothing in the pictures folder is ever replaced: two saves in one second, a file the player put there, a
    /// folder or a link (even one leading nowhere) under the name: each save takes the next free name.
    /// </summary>
    [Fact]
    public void A_save_never_replaces_what_is_there_and_takes_the_next_free_name()
    {
        var root = dir["Pictures"];
        var album = Path.Combine(root, "Pixel Zoo");
        Directory.CreateDirectory(album);
        // b.png is now a file, b (2).png a folder and b (3).png a link with no target, so a save
        // as b.png has to end at b (4).png.
        File.WriteAllText(Path.Combine(album, "b.png"), "the player's own");
        Directory.CreateDirectory(Path.Combine(album, "b (2).png"));
        File.CreateSymbolicLink(Path.Combine(album, "b (3).png"), Path.Combine(root, "nowhere"));
        var saver = new DesktopGallerySaver(root);

        Assert.Equal(GalleryPermission.Granted, saver.SavePngToGallery("first"u8.ToArray(), "Pixel Zoo", "a.png"));
        Assert.Equal(GalleryPermission.Granted, saver.SavePngToGallery("second"u8.ToArray(), "Pixel Zoo", "a.png"));
        Assert.Equal(Path.Combine(album, "a (2).png"), saver.LastSavedPath);
        Assert.Equal(GalleryPermission.Granted, saver.SavePngToGallery("third"u8.ToArray(), "Pixel Zoo", "b.png"));
        Assert.Equal(Path.Combine(album, "b (4).png"), saver.LastSavedPath);

        Assert.Equal("first", File.ReadAllText(Path.Combine(album, "a.png")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(album, "a (2).png")));
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(album, "b.png")));
        Assert.Equal("third", File.ReadAllText(Path.Combine(album, "b (4).png")));
        // A save that wrote through the dangling link would have created this file.
        Assert.False(File.Exists(Path.Combine(root, "nowhere")));
        // b (2).png is missing from the list because it is a folder and EnumerateFiles returns
        // files only.
        Assert.Equal(new[] { "a (2).png", "a.png", "b (3).png", "b (4).png", "b.png" },
            Directory.EnumerateFiles(album).Select(Path.GetFileName).Order().ToArray());
    }

    [Theory]
    [InlineData("root is a file")]
    [InlineData("album is a file")]
    [InlineData("root under a file")]
    public void A_save_is_denied_with_its_reason_when_the_folder_cannot_be_written(string obstacle)
    {
        var root = dir["Pictures"];
        // Each case puts a file where a folder is needed: at the root itself, at the album inside
        // it, or at the root's parent. The last one also moves root below the blocking file.
        switch (obstacle)
        {
            case "root is a file":
                File.WriteAllText(root, "a file where the folder should be");
                break;
            case "album is a file":
                Directory.CreateDirectory(root);
                File.WriteAllText(Path.Combine(root, "Pixel Zoo"), "a file where the album should be");
                break;
            default:
                File.WriteAllText(dir["blocker"], "a file where a folder of the path should be");
                root = dir["blocker/Pictures"];
                break;
        }
        // Names and contents before the save. The tuples compare by value, so the last assertion
        // catches a changed file as well as an added or removed one.
        var before = AllFiles(dir.Path).Select(f => (f, File.ReadAllText(dir[f]))).ToArray();
        var saver = new DesktopGallerySaver(root);

        Assert.Equal(GalleryPermission.Denied, saver.SavePngToGallery("png"u8.ToArray(), "Pixel Zoo", "a.png"));
        Assert.Null(saver.LastSavedPath);
        // The message names the album folder in all three cases, even when the obstacle lies
        // higher up the path.
        Assert.Equal(Path.Combine(root, "Pixel Zoo") + " cannot be written", saver.LastFailure);
        // The kind the game words for the player, and the folder it names.
        Assert.Equal(WriteFailure.NoFolder, saver.LastFailureKind);
        Assert.Equal(Path.Combine(root, "Pixel Zoo"), saver.LastFailurePlace);
        // The system's words, without the path it quotes.
        Assert.DoesNotContain("'", Assert.IsType<string>(saver.LastFailureCause));
        Assert.Equal(before, AllFiles(dir.Path).Select(f => (f, File.ReadAllText(dir[f]))).ToArray());
    }

    /// <summary>
    /// Pairs an exception with the kind expected for it. The second argument of IOException is the
    /// HResult, where .NET on Unix puts the system's error number. The number for an exceeded quota
    /// differs by system, 69 on macOS and 122 on Linux, hence the choice. An IOException without
    /// such a number has to come out as Other.
    /// </summary>
    public static TheoryData<string, Exception, WriteFailure> Failures() => new()
    {
        { "a full disk, as the system says it", FullDevice(), WriteFailure.Full },
        { "a full quota", new IOException("Disk quota exceeded", OperatingSystem.IsMacOS() ? 69 : 122), WriteFailure.Full },
        { "a read-only disk", new IOException("Read-only file system", 30), WriteFailure.ReadOnly },
        { "no permission", new UnauthorizedAccessException("Access to the path is denied."), WriteFailure.Denied },
        { "a folder under a file", new DirectoryNotFoundException("Could not find a part of the path"), WriteFailure.NoFolder },
        { "an input/output error", new IOException("Input/output error", 5), WriteFailure.Other },
        { "no number at all", new IOException("something else"), WriteFailure.Other },
    };

    /// <summary>What writing past the end of a device that is always full throws.</summary>
    private static Exception FullDevice()
    {
        // Without the device, as on macOS, an exception with the same error number takes its
        // place.
        if (!File.Exists("/dev/full")) return new IOException("No space left on device", 28);
        try
        {
            // 64 KiB is more than FileStream's default buffer of 4096 bytes, so the write goes to
            // the device at once; Flush pushes out anything still held back.
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            full.Write(new byte[64 * 1024]);
            full.Flush();
        }
        catch (IOException e) { return e; }
        // Reached only if the device took the bytes; throwing stops the test from running on with
        // no exception to classify.
        throw new InvalidOperationException("/dev/full took the bytes");
    }

    /// <summary>
    /// Puts the row's description and the kind actually found into the message, so a failure says
    /// which row broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_to_write_is_a_kind_the_game_can_word(string what, Exception e, WriteFailure kind) =>
        Assert.True(WriteFailures.Of(e) == kind, $"{what}: {WriteFailures.Of(e)}");

    /// <summary>
    /// The expected names follow from two steps: separators and control characters become '_', then
    /// leading dots go. "../../escaped.png" turns into ".._.._escaped.png" and then
    /// "_.._escaped.png". A name with nothing left, such as ".." or blanks, is refused, shown here
    /// by null. Album names follow the same rules.
    /// </summary>
    [Theory]
    [InlineData("Pixel Zoo", "../../escaped.png", "Pixel Zoo/_.._escaped.png")]
    [InlineData("Pixel Zoo", "/etc/passwd", "Pixel Zoo/_etc_passwd")]
    [InlineData("Pixel Zoo", "..\\..\\win.png", "Pixel Zoo/_.._win.png")]
    [InlineData("Pixel Zoo", ".hidden.png", "Pixel Zoo/hidden.png")]
    [InlineData("Pixel Zoo", "a\nb\0c.png", "Pixel Zoo/a_b_c.png")]
    [InlineData("../..", "x.png", "_../x.png")]
    [InlineData("/tmp", "x.png", "_tmp/x.png")]
    [InlineData("Pixel Zoo", "..", null)]
    [InlineData("Pixel Zoo", ".", null)]
    [InlineData("Pixel Zoo", "", null)]
    [InlineData("Pixel Zoo", "  ", null)]
    [InlineData("..", "x.png", null)]
    [InlineData("", "x.png", null)]
    public void Names_from_outside_stay_one_plain_name_inside_the_pictures_folder(string album, string fileName, string? saved)
    {
        var root = dir["Pictures"];
        var saver = new DesktopGallerySaver(root);
        var result = saver.SavePngToGallery("png"u8.ToArray(), album, fileName);

        Assert.Equal(saved != null ? GalleryPermission.Granted : GalleryPermission.Denied, result);
        // The rows are written with '/', which is turned into the platform's separator to match
        // what AllFiles returns.
        var expected = saved == null ? [] : new[] { saved.Replace('/', Path.DirectorySeparatorChar) };
        // A refused save may leave the pictures folder unmade, and listing a missing folder would
        // throw.
        Assert.Equal(expected, Directory.Exists(root) ? AllFiles(root) : []);
        // Nothing anywhere else in the temporary folder.
        Assert.Equal(expected.Select(f => Path.Combine("Pictures", f)), AllFiles(dir.Path));
    }

    [Fact]
    public void The_recording_gallery_keeps_each_save_and_answers_as_set()
    {
        IGallerySaver gallery = new RecordingGallerySaver();
        var fake = (RecordingGallerySaver)gallery;
        Assert.Equal(GalleryPermission.Granted, gallery.SaveToGallery(Picture(), "Pixel Zoo", "one.png"));
        // The answer changes only what the caller is told: the second save is still recorded,
        // after the first.
        fake.Answer = GalleryPermission.ShouldAsk;
        Assert.Equal(GalleryPermission.ShouldAsk, gallery.SavePngToGallery("x"u8.ToArray(), "Pixel Zoo", "two.png"));

        Assert.Equal(new[] { "one.png", "two.png" }, fake.Saves.Select(s => s.FileName));
        Assert.Equal(Picture().Data, PngCodec.Decode(fake.Saves[0].Png)!.Data);
        Assert.Empty(AllFiles(dir.Path));
    }

    /// <summary>
    /// Stands for $HOME in the expected paths. It is only text, so the folder need not exist.
    /// </summary>
    private const string Home = "/home/ada";

    /// <summary>
    /// The rows show the rules: $HOME is replaced, quotes and outer blanks are optional, a closing
    /// slash is dropped, comment lines are skipped and the last assignment wins. The result is null
    /// when the entry is missing, empty or relative, or when it names the home folder itself.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ada/Bilder")]
    [InlineData("# made by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/photos/\"\n", "/srv/photos")]
    [InlineData("  XDG_PICTURES_DIR=$HOME/Fotos  \r\n", "/home/ada/Fotos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/a\"\nXDG_PICTURES_DIR=\"$HOME/b\"\n", "/home/ada/b")]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Commented\"\n", null)]
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"\n", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", null)]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"\n", null)]
    [InlineData("XDG_PICTURES_DIR=\"\"\n", null)]
    [InlineData("", null)]
    public void The_pictures_folder_is_read_from_the_user_directories_file(string text, string? folder)
    {
        Assert.Equal(folder, PicturesFolder.FromUserDirs(text, Home));
    }

    /// <summary>
    /// An entry in the file that gives no folder falls through to the next choice: "$HOME/" yields
    /// null, so /sys/Pictures is taken. The system folder counts only when it is an absolute path;
    /// "relative/Pictures" is passed over for Pictures under home.
    /// </summary>
    [Theory]
    [InlineData("/sys/Pictures", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ada/Bilder")]
    [InlineData("/sys/Pictures", "XDG_PICTURES_DIR=\"$HOME/\"", "/sys/Pictures")]
    [InlineData("/sys/Pictures", null, "/sys/Pictures")]
    [InlineData("", null, "/home/ada/Pictures")]
    [InlineData(null, "XDG_MUSIC_DIR=\"$HOME/Music\"", "/home/ada/Pictures")]
    [InlineData("relative/Pictures", null, "/home/ada/Pictures")]
    public void The_user_directories_file_wins_then_the_system_folder_then_home_pictures(string? special, string? userDirs, string folder)
    {
        Assert.Equal(folder, PicturesFolder.Resolve(special, Home, userDirs));
    }
}

/// <summary>The one crash-safe write used for files outside the data folder too (a screenshot named on the command line).</summary>
public class WholeWriteTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_write_that_fails_leaves_the_earlier_file_as_it_was_and_nothing_beside_it()
    {
        // A name so long that the temporary beside it cannot be made: the write fails, as it would on a full disk.
        var target = dir[new string('s', 240) + ".png"];
        // The name has 244 characters, within the 255 bytes common file systems allow, so this
        // plain write works. A temporary name at least 12 characters longer does not fit.
        File.WriteAllText(target, "the earlier screenshot");
        Assert.ThrowsAny<IOException>(() => DataFiles.WriteWhole(target, "new"u8));
        Assert.Equal("the earlier screenshot", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(dir.Path));

        // A pipe (or a device) named as the file is not replaced by a file of the same name.
        var pipe = dir["pipe.png"];
        // Waits for mkfifo to end, so that the pipe exists before the write is tried.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [pipe])) p.WaitForExit();
        // Opening a pipe for writing blocks until someone reads from it, and nobody does here, so
        // the refusal has to come before any such open or the test would hang.
        var ex = Assert.ThrowsAny<IOException>(() => DataFiles.WriteWhole(pipe, "new"u8));
        Assert.Contains("not a regular file", ex.Message);
        Assert.True(SafeRead.IsSpecial(pipe));
        // The two entries are the long-named file and the pipe, so no temporary was left behind.
        Assert.Equal(2, Directory.GetFileSystemEntries(dir.Path).Length);
        // Removed so that the last count sees just the long-named file and shot.png.
        File.Delete(pipe);

        var shot = dir["shot.png"];
        File.WriteAllText(shot, "old");
        Assert.Equal(shot, DataFiles.WriteWhole(shot, "new"u8));
        Assert.Equal("new", File.ReadAllText(shot));
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }
}
