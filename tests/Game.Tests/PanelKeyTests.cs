/*
 * Opens panels on the board, the title and the picture lists, presses keys and checks that only
 * the panel reacts. The board tests get their panel from BoardWith and compare snapshots made by
 * Board before and after the keys; the others start a GameRun and walk to the screen they need.
 * Where a question could delete or quit, the tests also look at the files on disk and at the
 * requests recorded by the services, since a closed panel alone does not show which answer was
 * given.
 */
using PixelZoo.Pictures;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>
/// An open panel or question owns the keys: the board's and the screens' keys do nothing behind it, Escape closes it
/// first, and Enter presses its plain answer, never the one that deletes, quits or starts over.
/// </summary>
public class PanelKeyTests
{
    /// <summary>
    /// Every key the board acts on, with the modifiers it takes. The navigation keys come last: on a panel they move
    /// the focus over its own buttons, and Space would then press one.
    /// </summary>
    private static readonly (Key Key, bool Shift, bool Ctrl)[] BoardKeys =
    [
        (Key.B, false, false), (Key.H, false, false), (Key.R, false, false), (Key.P, false, false), (Key.D1, false, false),
        (Key.Plus, false, false), (Key.F6, false, false), (Key.Space, false, false), (Key.Z, false, true), (Key.Y, false, true),
        (Key.Tab, false, false), (Key.Right, false, false), (Key.Right, true, false),
    ];

    /// <summary>Opens the named panel over a small board on which one cell is painted (so undo has a step).</summary>
    private static (BoardFixture F, GameObject Panel) BoardWith(string panel)
    {
        var f = new BoardFixture();
        f.Picture(0, 0, ["ccb.", "aaab", "abaa"], Boards.Legend);
        // Progress has to be on disk before the board opens, because the resume question is asked
        // at opening.
        if (panel is "resume" or "startOver") f.ProgressOnDisk();
        f.Open();
        if (panel is "resume" or "startOver")
        {
            f.Host.StepSeconds(0.4f);
            // The second question is reached only through the first one's "no", so the resume
            // question has to be up by now.
            if (panel == "startOver") f.Host.Click("no").StepSeconds(0.4f);
            return (f, f.Find(panel == "resume" ? "resumePanel" : "startOverPanel")!);
        }
        // The list holds cell indices counted along rows of four, so index 6 would be column 2,
        // row 1. Taking a cell of the selected colour makes the tap paint.
        var first = f.Board.currentList[0];
        f.TapCell(first % 4, first / 4);
        switch (panel)
        {
            case "howToPlay":
                f.Host.Click("help").StepSeconds(0.4f);
                return (f, f.Board.tutorialPanel!);
            case "share":
                f.Host.Services.ShareSheet.Share(new ShareRequest("", "A picture", "Painted in Pixel Zoo"));
                f.Host.Step(2);
                return (f, f.Find("sharePanel")!);
            default:
                // Any name not handled above ends here, "import" included. A file that cannot be
                // read as a picture still opens the import panel.
                f.Host.Drop(NotAPicture(f.DataDir)).Step(5);
                return (f, f.Find("importPanel")!);
        }
    }

    /// <summary>
    /// Writes the file beside the data folder, not inside it, so the game's own data stays as it
    /// was.
    /// </summary>
    private static string NotAPicture(string near)
    {
        var path = near + "-notes.txt";
        File.WriteAllText(path, "not a picture");
        return path;
    }

    /// <summary>
    /// An anonymous object compares member by member, so two snapshots are equal when all their
    /// values are. The counts are joined into one string because two separate lists would compare
    /// by reference.
    /// </summary>
    private static object Board(GameManager gm, KeyboardPlay play) => new
    {
        remaining = string.Join(",", gm.mapping.Select(l => l.Count)),
        gm.currentIndex,
        gm.history.UndoCount,
        gm.history.RedoCount,
        gm.isDone,
        camera = gm.Engine.MainCamera!.OrthographicSize,
        play.cell,
        play.onPicture,
        scanned = gm.model != null,
    };

    [Theory]
    [InlineData("howToPlay")]
    [InlineData("share")]
    [InlineData("import")]
    [InlineData("resume")]
    [InlineData("startOver")]
    public void No_board_key_acts_behind_a_panel_and_Escape_closes_the_panel_first(string which)
    {
        var (f, panel) = BoardWith(which);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the fixture at the end.
        using var _ = f;
        var gm = f.Board;
        var play = f.Host.Get<KeyboardPlay>();
        // Taken with the panel already open, so that opening it does not count as a change.
        var before = Board(gm, play);
        Assert.True(panel.ActiveInHierarchy);

        foreach (var (key, shift, ctrl) in BoardKeys) f.Host.PressKey(key, shift, ctrl).Step(2);
        // Gives anything a key may have started time to show in the snapshot, such as a camera
        // that moves over several frames.
        f.Host.StepSeconds(HintAndResetSeconds);

        Assert.Equal(before, Board(gm, play));
        Assert.True(panel.ActiveInHierarchy, "a key closed the panel");
        Assert.Equal(MainScene.Name, f.Engine.Scenes.Current.Name);
        // Tab walks the panel's own buttons only.
        f.Host.PressKey(Key.Tab);
        var focused = f.Engine.Events.Focused?.GameObject;
        // No focus at all passes too; only a focus outside the panel fails.
        Assert.True(focused == null || Inside(focused, panel), $"the focus went to {focused?.Name} behind the panel");

        f.Host.PressKey(Key.Escape).StepSeconds(0.4f);
        Assert.False(panel.ActiveInHierarchy, "Escape left the panel open");
        // The resume question's Escape leaves without answering; every other panel only closes.
        Assert.Equal(which == "resume" ? GalleryScene.Name : MainScene.Name, f.Engine.Scenes.Current.Name);
        if (which == "startOver") Assert.True(f.Board.IsAskingToResume, "Escape on the second question left the first too");
        // Only these two cases began with saved progress, and leaving a question must not delete
        // it.
        if (which is "resume" or "startOver") Assert.True(File.Exists(f.DataFile("List/0/0c.png")));
    }

    private const float HintAndResetSeconds = 1.2f;

    /// <summary>
    /// Walks from the object up through its parents, so the panel itself counts as inside; running
    /// past the root gives false.
    /// </summary>
    private static bool Inside(GameObject o, GameObject panel)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == panel) return true;
        return false;
    }

    [Fact]
    public void Enter_on_the_resume_question_resumes_and_start_over_needs_its_own_press()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["ccb.", "aaab", "abaa"], Boards.Legend);
        f.Open();
        // Cell (0, 0) is the a that starts the bottom row "abaa", the first colour met and so the
        // one selected at opening. This one painted cell is the progress asked about later.
        f.TapCell(0, 0);
        f.Click(f.Find("back")!);
        f.Host.Step(3);
        // The chosen picture has not changed, so loading the scene again opens the same one and
        // finds its progress.
        f.Engine.Scenes.Load(MainScene.Name);
        f.Host.Step(2).StepSeconds(0.4f);

        // Restart asks again; Enter there keeps the picture and goes back to the first question.
        f.Host.Click("no").StepSeconds(0.4f);
        Assert.True(f.Find("startOverPanel")!.ActiveSelf);
        // If Enter meant yes here, the saved file checked below would be gone.
        f.Host.PressKey(Key.Enter).StepSeconds(0.4f);
        Assert.False(f.Find("startOverPanel")!.ActiveSelf);
        Assert.True(f.Board.IsAskingToResume);
        Assert.True(File.Exists(f.DataFile("List/0/0c.png")));

        f.Host.PressKey(Key.Enter).StepSeconds(0.4f);
        Assert.False(f.Board.IsAskingToResume);
        Assert.True(Boards.Painted(f, 0, 0));

        // Pressed through, Start over throws the painting away.
        f.Click(f.Find("back")!);
        f.Host.Step(3);
        f.Engine.Scenes.Load(MainScene.Name);
        f.Host.Step(2).StepSeconds(0.4f);
        f.Host.Click("no").StepSeconds(0.4f);
        f.Host.Click("startOverYes").StepSeconds(0.4f);
        Assert.False(f.Board.IsAskingToResume);
        Assert.False(Boards.Painted(f, 0, 0));
        Assert.False(File.Exists(f.DataFile("List/0/0c.png")));
    }

    /// <summary>The title's panels: each opened by its button, the title's own Escape (the quit question) held back.</summary>
    [Theory]
    [InlineData("settings", "settingPanel")]
    [InlineData("credits", "creditsPanel")]
    [InlineData("howToPlay", "tutorialPanel")]
    [InlineData("share", "sharePanel")]
    [InlineData(null, "exitPanel")]
    public void Escape_on_the_title_closes_the_open_panel_and_nothing_else(string? button, string panelName)
    {
        using var r = new GameRun();
        if (button != null) r.Click(button);
        else r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.4f);
        var panel = r.Host.Find(panelName)!;
        Assert.True(panel.ActiveInHierarchy);

        r.Host.PressKey(Key.Escape).StepSeconds(0.4f);

        Assert.False(panel.ActiveInHierarchy);
        // On the other rows this shows that the Escape which closed the panel did not also reach
        // the title behind it.
        Assert.False(r.Get<Home>().exitPanel.ActiveSelf, "Escape also asked to quit");
        Assert.Equal(0, r.Services.Quitter.Requests);
        Assert.Equal(HomeScene.Name, r.Scene);
    }

    [Fact]
    public void Enter_on_the_quit_question_stays_and_on_the_rating_prompt_means_later()
    {
        using var r = new GameRun();
        r.Host.PressKey(Key.Escape).StepSeconds(0.4f);
        r.Host.PressKey(Key.Enter).StepSeconds(0.4f);
        Assert.False(r.Get<Home>().exitPanel.ActiveSelf);
        Assert.Equal(0, r.Services.Quitter.Requests);

        // The third opening of a picture list brings the prompt.
        GlobalValues.numberofScreenOpen = 2;
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        var rating = r.Get<ListManager>().ratingPanel;
        Assert.True(rating.ActiveSelf);
        r.Host.StepSeconds(0.4f).PressKey(Key.Enter).StepSeconds(0.4f);
        Assert.False(rating.ActiveSelf);
        // Rating would open a page, which the service records; an empty record means the answer
        // was "later".
        Assert.Empty(r.Services.UrlOpener.Requested);
        Assert.Equal(GalleryScene.Name, r.Scene);
    }

    [Fact]
    public void The_delete_question_keeps_the_picture_on_Escape_and_on_Enter()
    {
        using var r = new GameRun();
        OwnPictures.Add(r.Engine, new Pattern(2, 2, [0, 1, 1, 0], [new Rgba(200, 40, 40, 255), new Rgba(40, 40, 200, 255)]), "two.png");
        GlobalValues.currentCategory = OwnPictures.Category;
        // Goes straight to the list of own pictures, without clicking through the title and the
        // categories.
        r.Engine.Scenes.Find("Music")!.SendMessage("loadAllSprites");
        r.Until(GalleryScene.Name);
        var own = r.Get<OwnPictureList>();
        // Both keys are tried on one picture: the second round can only find its bin if the first
        // left the picture in place.
        foreach (var key in new[] { Key.Escape, Key.Enter })
        {
            var bin = r.Find("thumbnail0").FindInTree("deletePicture")!;
            var at = r.Host.ScreenCentre(bin);
            r.Host.Tap(at.X, at.Y).StepSeconds(0.4f);
            Assert.True(own.deletePanel.ActiveSelf);
            r.Host.PressKey(key).StepSeconds(0.4f);
            Assert.False(own.deletePanel.ActiveSelf, $"{key} left the question open");
            Assert.Equal(GalleryScene.Name, r.Scene);
            // The count and the file are checked separately, as either could change without the
            // other.
            Assert.Equal(1, OwnPictures.Count(r.Engine));
            Assert.True(File.Exists(Path.Combine(r.DataDir, "Mine", "0.png")));
        }
    }

    [Theory]
    [InlineData(CategoryScene.Name)]
    [InlineData(GalleryScene.Name)]
    public void Escape_closes_the_import_preview_and_stays_on_the_screen(string scene)
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        // The list is reached through the category screen, so both cases share the first step.
        if (scene == GalleryScene.Name) r.Click("category0").Until(GalleryScene.Name);
        r.Host.Drop(NotAPicture(r.DataDir)).Step(5);
        var overlay = ImportOverlay.Of(r.Engine)!;
        Assert.True(overlay.IsOpen);
        r.Host.PressKey(Key.Escape).Step(2);
        Assert.False(overlay.IsOpen);
        Assert.Equal(scene, r.Scene);
    }

    [Fact]
    public void Enter_adds_the_previewed_picture_and_the_category_screen_comes_back_where_it_was()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        var scroll = r.Find("category0").Parent!.Parent!.GetComponent<ScrollView>()!;
        scroll.VerticalNormalizedPosition = 0.25f;
        r.Host.Step(2);
        // Read back after two frames and compared later in place of 0.25, as the view may settle
        // slightly off. The range check keeps it away from both ends, where a view that was simply
        // reset could pass.
        float kept = scroll.VerticalNormalizedPosition;
        Assert.InRange(kept, 0.2f, 0.3f);

        var path = r.DataDir + "-cat.png";
        // A copy of a picture the game ships with, so the conversion has valid input.
        File.Copy(Path.Combine(GameResources.DefaultRoot(), "List", "0", "0.png"), path);
        r.Host.Drop(path);
        var overlay = ImportOverlay.Of(r.Engine)!;
        // The host runs the reading and converting as the frame starts them; the frame after hands the result over.
        for (int i = 0; i < 3 && overlay.IsBusy; i++) r.Host.Step();
        Assert.False(overlay.IsBusy, "the conversion did not finish");
        // One more frame, so that the result has been handed over before Enter is pressed.
        r.Host.Step();
        r.Host.PressKey(Key.Enter);
        r.Until(GalleryScene.Name);
        Assert.Equal(1, OwnPictures.Count(r.Engine));

        r.Host.PressKey(Key.Escape);
        r.Until(CategoryScene.Name);
        // Looked up again, because the category screen was left and has been built anew.
        var back = r.Find("category0").Parent!.Parent!.GetComponent<ScrollView>()!;
        Assert.Equal(kept, back.VerticalNormalizedPosition, 0.01f);
    }
}
