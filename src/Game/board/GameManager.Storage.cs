using System.Globalization;
using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Game.Export;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// Keeping a picture between visits: the progress file (the colour texture as it stands) and the finished picture file
/// (painted cells as painted, the rest in the picture's own colours); the offer to resume; leaving the board.
/// </summary>
public sealed partial class GameManager
{
    public const string GalleryScene = SceneNames.Gallery;
    public const string HomeScene = SceneNames.Home;

    /// <summary>Set when the last leave could not keep the picture; the board is left all the same.</summary>
    public Exception? LastSaveFailure { get; private set; }

    /// <summary>The three files of this picture (progress, finished picture, history).</summary>
    public BoardFiles Files { get; private set; } = null!;

    /// <summary>Keeps the picture on disk while it is painted; set in the scene.</summary>
    public BoardAutosave? autosave;

    /// <summary>
    /// The resume question is up and not answered yet. Once answered, the panel still closes for a moment, and what is
    /// painted meanwhile is kept like any other paint.
    /// </summary>
    public bool IsAskingToResume => resumePanel.ActiveSelf && model == null;

    /// <summary>Resume: the saved colour texture comes back before the scan, which then skips its painted cells.</summary>
    public void yes()
    {
        MusicManager.Play(Sfx.Click);
        panelCloseAnimation(resumePanel);
        Resume();
    }

    /// <summary>The saved picture back on the board, painted cells and steps to undo.</summary>
    private void Resume()
    {
        IsUserColorTheTexture = true;
        var bytes = Engine.Files.ReadAllBytes(fileName);
        bool decoded = false;
        if (bytes is { Length: > 0 })
        {
            if (PngCodec.DecodeInto(colorTexture2D, bytes))
            {
                isColorTexture2DExist = true;
                decoded = true;
            }
            else
            {
                // A damaged file: start blank, and keep the file until something new is painted over it.
                isColorTexture2DExist = false;
                IsUserColorTheTexture = false;
            }
        }
        // Before the scan: a finished picture shows its finish view from the scan, which tells and keeps the time.
        if (decoded) paintingSeconds = KeptSeconds();
        texutreReading();
        if (decoded)
        {
            ResumeHistory(bytes!);
            // A leave cut short after the progress file left the finished picture behind it: make it again.
            if (Files.FinishedIsBehind) Files.WriteFinished(FinishedFileBytes());
        }
    }

    /// <summary>Start over: both files go, and the scan starts on the blank colour texture.</summary>
    public void no()
    {
        MusicManager.Play(Sfx.Click);
        DeleteSavedPicture();
        panelCloseAnimation(resumePanel);
        texutreReading();
    }

    private void DeleteSavedPicture()
    {
        Files.DeleteAll();
        paintingSeconds = 0;
        ForgetOldTime();
        GlobalValues.progressOf.Remove((GlobalValues.currentCategory, GlobalValues.currentModel));
        LibraryProgress.Remove(Engine.Files, GlobalValues.currentCategory, GlobalValues.currentModel);
    }

    /// <summary>
    /// A finished picture opens as it was left, in its finish view, rather than asking whether to resume: its finished
    /// picture file says every cell is painted, and is not older than the progress file.
    /// </summary>
    private bool SavedPictureIsFinished()
    {
        if (Files.FinishedIsBehind) return false;
        var bytes = Engine.Files.ReadAllBytes(Files.FinishedName);
        return bytes != null && BoardFiles.ShareIn(bytes) >= 1f;
    }

    /// <summary>Back: from the preview to painting; otherwise save and go to the picture list.</summary>
    public void back()
    {
        MusicManager.Play(Sfx.Click);
        if (isDone)
        {
            isDone = false;
            setIconsVisibility(true);
            return;
        }
        Leave(ListScene);
    }

    /// <summary>The list the board was opened from: My works for one of its cards, else the picture's own list.</summary>
    private static string ListScene =>
        GlobalValues.workOpened == (GlobalValues.currentCategory, GlobalValues.currentModel) ? SceneNames.MyWorks : GalleryScene;

    /// <summary>Home: save and go to the title screen, from either view.</summary>
    public void home()
    {
        MusicManager.Play(Sfx.Click);
        Leave(HomeScene);
    }

    private void Leave(string scene)
    {
        LoadingPanel?.SetActive(true);
        autosave?.End();
        KeepNow();
        LoadAway(scene);
    }

    /// <summary>
    /// Saves as a leave does, at once, whatever goes wrong: the end of a visit (back, home, the window closed). A
    /// failure is told and kept in <see cref="LastSaveFailure"/>.
    /// </summary>
    public void KeepNow()
    {
        LastSaveFailure = null;
        try
        {
            SaveProgress();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Whatever went wrong, the player is never left behind the loading panel.
            LastSaveFailure = e;
            SaveFailed(e.Message);
        }
    }

    /// <summary>
    /// A save that did not reach the disk: told once a run on stderr, and on the board while it is open, with why in
    /// the player's words (the data folder's last failure) under it.
    /// </summary>
    public void SaveFailed(string problem)
    {
        if (Engine.Files.IsShared) return;
        if (Engine.Notices.Tell("the picture could not be saved: " + problem + "; it is tried again while you paint"))
            Toast.current?.Show(Strings.T("toast.notSaved"), 2f, Sharing.FailureLine(Engine.Files.LastFailureKind, Engine.Files.Root));
    }

    /// <summary>The picture as it stands now, for its files: texels and steps copied, so it can be written off the frame.</summary>
    internal BoardSnapshot TakeSnapshot()
    {
        UnkeptSeconds = 0;
        return Files.Take(colorTexture2D, greyTexture2D, pixelPerInch, model?.PaintedCells ?? 0, totalCells, model, history,
            (int)MathF.Round(paintingSeconds));
    }

    /// <summary>Writes the three files when something was painted or resumed, else puts the pattern back as the thumbnail.</summary>
    internal void SaveProgress()
    {
        if (!IsReady) return;
        if (IsUserColorTheTexture)
        {
            var snapshot = TakeSnapshot();
            if (Files.Write(snapshot, out var problem) == BoardFiles.Outcome.Failed) throw new IOException(problem);
            ForgetOldTime();
            combineTwoTexture();
            GlobalValues.SetProgress(GlobalValues.currentCategory, GlobalValues.currentModel, progress);
            if (NoteInLibrary() is { } library) LibraryProgress.Write(Engine.Files, library);
        }
        else
        {
            GlobalValues.progressOf.Remove((GlobalValues.currentCategory, GlobalValues.currentModel));
            var thumbnail = ProgressThumbnails.Make(greyTexture2D, null, "thumbnail");
            GlobalValues.SetThumbnail(GlobalValues.currentCategory, GlobalValues.currentModel, ProgressThumbnails.Sprite(thumbnail), owned: true);
        }
    }

    /// <summary>Loads the scene, or, while it does not exist yet, this board afresh.</summary>
    private void LoadAway(string scene)
    {
        Engine.Scenes.Load(Engine.Scenes.Exists(scene) ? scene : SceneNames.Main);
    }

    /// <summary>
    /// The finished picture file as written: the combined picture (which also becomes the thumbnail), saying in a text
    /// chunk how many of its cells are painted, so the picture list reads how far it is from the file itself.
    /// </summary>
    public byte[] FinishedFileBytes() =>
        BoardFiles.FinishedFile(PngCodec.Encode(combineTwoTexture()), model?.PaintedCells ?? 0, totalCells, (int)MathF.Round(paintingSeconds));

    /// <summary>
    /// The picture as it stands: painted cells (and the white of non-cells) as in the colour texture, every unpainted
    /// cell a flat block of its own colour. The model's thumbnail becomes the picture as the board shows it, the
    /// unpainted cells muted.
    /// </summary>
    public Texture2D combineTwoTexture()
    {
        var combined = BoardFiles.Combine(colorTexture2D, greyTexture2D, pixelPerInch);
        if (model != null)
        {
            var board = model;
            var thumbnail = ProgressThumbnails.Make(greyTexture2D, board.IsPainted, ProgressThumbnails.FromBoard);
            GlobalValues.SetThumbnail(GlobalValues.currentCategory, GlobalValues.currentModel, ProgressThumbnails.Sprite(thumbnail), owned: true);
        }
        return combined;
    }
}
