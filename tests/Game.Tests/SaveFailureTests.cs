using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>
/// Save and Export into the real pictures folder: one that cannot be written is said on the board and told as a
/// failure of the run; a name already there is never replaced.
/// </summary>
public class SaveFailureTests
{
    private static (BoardFixture F, string Album) Finished(string pictures)
    {
        var f = Boards.Small();
        f.Engine.Services.Add<IGallerySaver>(new DesktopGallerySaver(pictures));
        while (!f.Board.isTextureComplete) f.Board.paintbucket();
        f.Host.StepSeconds(1.1f);
        f.Engine.Work.Mode = WorkMode.Stepped;
        return (f, Path.Combine(pictures, BuildSettings.ProductName));
    }

    private static void Press(BoardFixture f, string button)
    {
        f.Host.Click(button);
        f.Host.RunWork();
        f.Host.Step(2);
    }

    [Theory]
    [InlineData("savetoGallery", "picture", "en")]
    [InlineData("export", "time-lapse", "ru")]
    public void Into_a_pictures_folder_that_cannot_be_written_it_says_so_and_counts_as_failed(string button, string what, string code)
    {
        // A folder named in another script than the language's stays readable in the message.
        var blocker = Path.Combine(Path.GetTempPath(), "pz-блок-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the pictures folder's parent should be");
        try
        {
            var (f, album) = Finished(Path.Combine(blocker, "Pictures"));
            using var _ = f;
            Strings.Use(f.Engine, Strings.Match(code)!);
            Press(f, button);

            var toast = Toast.current!;
            Assert.Equal(Strings.T(what == "picture" ? "toast.pictureNotSaved" : "toast.timeLapseNotSaved"), toast.toast_Text!.Value);
            // Why, in the player's words, with the folder as it is named.
            Assert.Equal(Strings.T("failure.noFolder", album), toast.detail_Text!.Value);
            Assert.Equal(1f, toast._canvasGroup!.Alpha);
            Assert.Contains(f.Engine.Notices.Told, n => n.StartsWith($"the {what} could not be saved: {album} cannot be written (", StringComparison.Ordinal));
            Assert.Equal(1, f.Engine.Notices.Failures);
            // A second try fails again and counts again, though the line is not repeated.
            Press(f, button);
            Assert.Equal(2, f.Engine.Notices.Failures);
            Assert.Single(f.Engine.Notices.Told, n => n.Contains("could not be saved", StringComparison.Ordinal));
        }
        finally { File.Delete(blocker); }
    }

    [Theory]
    [InlineData("savetoGallery", "")]
    [InlineData("export", "_timelapse")]
    public void Onto_a_name_already_there_it_takes_a_free_one_and_replaces_nothing(string button, string suffix)
    {
        var pictures = Path.Combine(Path.GetTempPath(), "pz-pictures-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (f, album) = Finished(pictures);
            using var _ = f;
            // The clock stands still: every save of this run is made in the same second.
            var name = Path.GetFileNameWithoutExtension(Sharing.GalleryFileName(f.Host.Services.Clock.Now)) + suffix;
            Directory.CreateDirectory(album);
            File.WriteAllText(Path.Combine(album, name + ".png"), "the player's own file");

            Press(f, button);
            Press(f, button);

            Assert.Equal("the player's own file", File.ReadAllText(Path.Combine(album, name + ".png")));
            foreach (var copy in new[] { " (2)", " (3)" })
                Assert.NotNull(PngCodec.Decode(File.ReadAllBytes(Path.Combine(album, name + copy + ".png"))));
            Assert.Equal(3, Directory.GetFiles(album).Length);
            Assert.EndsWith(name + " (3).png", Toast.current!.detail_Text!.Value);
            Assert.Equal(0, f.Engine.Notices.Failures);
        }
        finally { if (Directory.Exists(pictures)) Directory.Delete(pictures, recursive: true); }
    }
}
