using System.Globalization;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The finish view's celebration: "Well done!" with the picture's name and the time spent painting it. The time is
/// counted while the picture is open, unfinished and being played: not while the window is in the background or
/// minimised, nor once nothing has been touched for <see cref="IdleSeconds"/>. It is kept in the picture's finished
/// file and the library's record with every save of the board.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds spent painting this picture, over every visit.</summary>
    public float paintingSeconds;

    /// <summary>The celebration's lines in the finish bar; set in the scene.</summary>
    public Text? celebration, celebrationDetail;

    /// <summary>A frame longer than this (the window held still, the machine asleep) counts as this much.</summary>
    private const float LongestFrame = 1f;

    /// <summary>No pointer, wheel, key or touch for this long, and the player is taken to be away: the time stops.</summary>
    public const float IdleSeconds = 30f;

    private float? lastInputAt;

    /// <summary>Painting time counted since the board last took a picture of itself for its files.</summary>
    public float UnkeptSeconds { get; private set; }

    /// <summary>The time is running: the picture is being painted, in a window in front, by someone there.</summary>
    public bool IsCountingTime { get; private set; }

    private void CountPaintingTime()
    {
        float now = Time.Now;
        if (Input.Active || lastInputAt == null) lastInputAt = now;
        IsCountingTime = !(isTextureComplete || isDone || IsAskingToResume || replayRun != null)
                         && Engine.IsFocused && now - lastInputAt.Value <= IdleSeconds;
        if (!IsCountingTime) return;
        float dt = Math.Min(Time.DeltaTime, LongestFrame);
        paintingSeconds += dt;
        UnkeptSeconds += dt;
    }

    /// <summary>
    /// The settings key under which an older version kept a picture's seconds; still read for a picture whose files
    /// say none, and dropped once they do.
    /// </summary>
    public static string SecondsKey(int category, int model) => LibraryProgress.OldSecondsKey(category, model);

    /// <summary>The seconds kept for this picture: its finished file's or the library's, else an older version's.</summary>
    private int KeptSeconds()
    {
        int c = GlobalValues.currentCategory, m = GlobalValues.currentModel;
        int inFile = Engine.Files.ReadAllBytes(Files.FinishedName) is { } bytes ? BoardFiles.SecondsIn(bytes) ?? 0 : 0;
        int kept = Math.Max(inFile, LibraryProgress.SecondsOf(Engine.Files, c, m) ?? 0);
        return kept > 0 ? kept : Math.Max(0, Engine.Settings.GetInt(SecondsKey(c, m), 0));
    }

    /// <summary>The files keep the time now (or it was started over): an older version's key for it goes.</summary>
    internal void ForgetOldTime() => Engine.Settings.DeleteKey(SecondsKey(GlobalValues.currentCategory, GlobalValues.currentModel));

    /// <summary>The library's record of this picture as it stands, to be written with its save (null for one of one's own).</summary>
    internal LibraryProgress.Copy? NoteInLibrary() =>
        LibraryProgress.Note(Engine.Files, GlobalValues.currentCategory, GlobalValues.currentModel, progress,
            (Engine.Services.Get<IClock>() ?? SystemClock.Instance).Now, model?.PaintedCells ?? 0, (int)MathF.Round(paintingSeconds),
            changedThisVisit);

    /// <summary>Something was painted or taken back since the board opened.</summary>
    private bool changedThisVisit;

    /// <summary>"Cat 3", or the file name a picture of one's own came from.</summary>
    public static string PictureName(Engine engine, int category, int model)
    {
        if (category == OwnPictures.Category && OwnPictures.Describe(engine, model) is { } d && d.Source.Length > 0)
            return Path.GetFileNameWithoutExtension(d.Source);
        return Strings.T("board.pictureName", GlobalValues.CategoryName(category), model + 1);
    }

    /// <summary>"12 s", "4 min 5 s", "1 h 2 min".</summary>
    public static string Duration(float seconds) => LibraryProgress.Duration(seconds);

    /// <summary>Shows the celebration for a finished picture; the preview of an unfinished one names it only.</summary>
    private void ShowCelebration()
    {
        if (celebration == null || celebrationDetail == null) return;
        string name = PictureName(Engine, GlobalValues.currentCategory, GlobalValues.currentModel);
        if (isTextureComplete)
        {
            celebration.Value = Strings.T("board.wellDone");
            celebrationDetail.Value = Strings.T("board.paintedIn", name, Duration(paintingSeconds));
        }
        else
        {
            celebration.Value = name;
            celebrationDetail.Value = Strings.T("board.percentPainted", MathF.Round(progress * 100));
        }
    }
}
