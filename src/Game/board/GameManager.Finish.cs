using System.Globalization;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The finish view's celebration: "Well done!" with the picture's name and the time spent painting it. The time is
/// counted while the picture is open and unfinished, and kept in the settings beside the picture's files.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds spent painting this picture, over every visit.</summary>
    public float paintingSeconds;

    /// <summary>The celebration's lines in the finish bar; set in the scene.</summary>
    public Text? celebration, celebrationDetail;

    /// <summary>A frame longer than this (the window held still, the machine asleep) counts as this much.</summary>
    private const float LongestFrame = 1f;

    private void CountPaintingTime()
    {
        if (isTextureComplete || isDone || IsAskingToResume || replayRun != null) return;
        paintingSeconds += Math.Min(Time.DeltaTime, LongestFrame);
    }

    /// <summary>The settings key that keeps how many seconds a picture has been painted, over every visit.</summary>
    public static string SecondsKey(int category, int model) =>
        "PaintingSeconds/" + category.ToString(CultureInfo.InvariantCulture) + "/" + model.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps the time with the picture (on leaving, finishing, starting over); the resume reads it back.</summary>
    private void KeepPaintingTime()
    {
        var key = SecondsKey(GlobalValues.currentCategory, GlobalValues.currentModel);
        int seconds = (int)MathF.Round(paintingSeconds);
        if (Engine.Settings.GetInt(key, -1) != seconds) Engine.Settings.SetInt(key, seconds);
    }

    /// <summary>"Cat 3", or the file name a picture of one's own came from.</summary>
    public static string PictureName(Engine engine, int category, int model)
    {
        if (category == OwnPictures.Category && OwnPictures.Describe(engine, model) is { } d && d.Source.Length > 0)
            return Path.GetFileNameWithoutExtension(d.Source);
        return Strings.T("board.pictureName", GlobalValues.CategoryName(category), model + 1);
    }

    /// <summary>"12 s", "4 min 5 s", "1 h 2 min".</summary>
    public static string Duration(float seconds)
    {
        int s = Math.Max(1, (int)MathF.Round(seconds));
        if (s < 60) return Strings.T("time.seconds", s);
        if (s < 3600) return Strings.T("time.minutes", s / 60, s % 60);
        return Strings.T("time.hours", s / 3600, s % 3600 / 60);
    }

    /// <summary>Shows the celebration for a finished picture; the preview of an unfinished one names it only.</summary>
    private void ShowCelebration()
    {
        if (celebration == null || celebrationDetail == null) return;
        string name = PictureName(Engine, GlobalValues.currentCategory, GlobalValues.currentModel);
        if (isTextureComplete)
        {
            KeepPaintingTime();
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
