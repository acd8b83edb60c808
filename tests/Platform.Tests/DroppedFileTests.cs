namespace PixelZoo.Platform.Tests;

/// <summary>Files dropped onto the window, and a data folder's pictures answering as resources.</summary>
public class DroppedFileTests
{
    [Fact]
    public void Dropped_files_wait_until_taken_and_are_then_gone()
    {
        using var h = new Harness(("Empty", _ => { }));
        h.Engine.Input.QueueDrop("/a.png");
        Assert.Empty(h.Engine.Input.DroppedFiles); // seen from the next frame on
        h.Step();
        h.Engine.Input.QueueDrop("/b.svg");
        // The first drop was already visible and has to outlast these frames, with the second
        // joining behind it in order.
        h.Step(3);
        Assert.Equal(["/a.png", "/b.svg"], h.Engine.Input.DroppedFiles);
        Assert.Equal(["/a.png", "/b.svg"], h.Engine.Input.TakeDroppedFiles());
        h.Step();
        Assert.Empty(h.Engine.Input.DroppedFiles);
    }

    [Fact]
    public void A_script_drop_names_its_file_beside_the_script_and_is_checked_when_read()
    {
        using var h = new Harness(("Empty", _ => { }));
        var script = new Script("drop pictures/cat.png\nframes 1\n", h.Host.ManualInput, "/scripts");
        // Carries out the script's drop command ahead of the frame; the Step that follows makes it
        // visible. The path is only joined to the script's folder, and no such file needs to
        // exist.
        script.BeforeFrame(h.Engine);
        h.Step();
        Assert.Equal([Path.Combine("/scripts", "pictures/cat.png")], h.Engine.Input.DroppedFiles);

        // The script is parsed in its constructor, so a drop without a name fails before a frame
        // runs. Lines count from 1.
        var e = Assert.Throws<FormatException>(() => new Script("frames 1\ndrop\n", h.Host.ManualInput, "/scripts"));
        Assert.Contains("line 2", e.Message);
    }

    [Fact]
    public void A_mounted_folder_answers_for_its_prefix_as_its_files_come_and_go_and_never_outside_it()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["assets/List/6"]);
        File.WriteAllBytes(dir["assets/List/6/0.png"], PngCodec.EncodeRaw(new byte[4 * 4 * 4], 4, 4));
        Directory.CreateDirectory(dir["mine"]);
        File.WriteAllBytes(dir["secret.png"], PngCodec.EncodeRaw(new byte[4], 1, 1));
        var resources = new GameResources(dir["assets"]);
        resources.Mount("List/6/", dir["mine"]);

        // The mount hides what the assets hold under the prefix.
        Assert.Null(resources.LoadSprite("list/6/0"));
        File.WriteAllBytes(dir["mine/0.png"], PngCodec.EncodeRaw(new byte[2 * 3 * 4], 2, 3));
        Assert.Equal(dir["mine/0.png"], resources.Find("List/6/0"));
        Assert.Equal((2, 3), (resources.LoadSprite("list/6/0")!.Texture.Width, resources.LoadSprite("list/6/0")!.Texture.Height));
        // Its files come and go, so what was read of them is kept, never read again later.
        var mine = resources.LoadTexture("list/6/0")!;
        mine.TakePendingUpload();
        Assert.False(mine.ReleaseTexels());
        // A new file of the same name is read afresh, not taken from a cache.
        File.WriteAllBytes(dir["mine/0.png"], PngCodec.EncodeRaw(new byte[5 * 5 * 4], 5, 5));
        Assert.Equal(5, resources.LoadSprite("list/6/0")!.Texture.Width);
        File.Delete(dir["mine/0.png"]);
        Assert.Null(resources.LoadSprite("list/6/0"));

        Assert.Null(resources.Find("List/6/../secret"));
        Assert.Null(resources.Find("List/6/../../secret.png"));
    }
}
