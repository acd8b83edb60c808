using System.Globalization;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The title's picture of the day: the picture the date chooses, opened with one click, and the streak of days in a
/// row on which a picture was finished.
/// </summary>
public sealed class DailyCard : Component, IStateSource
{
    public Image picture = null!;
    public Text streakText = null!;
    /// <summary>The title's line of totals: pictures finished, cells painted, time spent painting.</summary>
    public Text? statsText;

    public (int Finished, int Cells, int Seconds) Totals { get; private set; }

    public (int Category, int Model) Daily { get; private set; }
    public int Streak { get; private set; }

    protected override void Start()
    {
        var today = DailyPicture.Today(Engine);
        Daily = DailyPicture.For(today, (c, m) => LibraryProgress.IsFinished(Engine.Files, c, m));
        Streak = LibraryProgress.Streak(Engine.Files, today);
        var all = LibraryProgress.All(Engine.Files);
        Totals = (all.Count(e => e.Share >= 1f), all.Sum(e => e.Cells),
            all.Sum(e => LibraryProgress.TimeOf(Engine.Settings, e)));
        if (statsText != null)
            statsText.Value = Strings.T("home.stats", Totals.Finished, Totals.Cells.ToString("N0", Strings.Current.Culture),
                Totals.Seconds > 0 ? LibraryProgress.Duration(Totals.Seconds) : Strings.T("time.seconds", 0));
        picture.Sprite = Engine.Resources.LoadSprite(LoadingScript.PatternPath(Daily.Category, Daily.Model));
        streakText.Value = Streak switch
        {
            0 => Strings.T("home.streakNone"),
            1 => Strings.T("home.streakOne"),
            _ => Strings.T("home.streakDays", Streak),
        };
    }

    /// <summary>Opens today's picture on the board; back from it leads to its collection.</summary>
    public void open()
    {
        MusicManager.Play(Sfx.Click);
        GlobalValues.currentCategory = Daily.Category;
        GlobalValues.currentModel = Daily.Model;
        GlobalValues.selectedModelsIndex[Daily.Category] = Daily.Model;
        Engine.Scenes.Load(SceneNames.Main);
    }

    public object DumpState() => new
    {
        daily = new[] { Daily.Category, Daily.Model },
        streak = Streak,
        stats = new { finished = Totals.Finished, cells = Totals.Cells, seconds = Totals.Seconds },
    };
}
