using System.Globalization;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>
/// The title's picture of the day: the picture the date chooses, opened with one click, and the streak of days in a
/// row on which a picture was finished.
/// </summary>
public sealed class DailyCard : Component, IStateSource
{
    public Image picture = null!;
    public Text streakText = null!;

    public (int Category, int Model) Daily { get; private set; }
    public int Streak { get; private set; }

    protected override void Start()
    {
        var today = DailyPicture.Today(Engine);
        Daily = DailyPicture.For(today, (c, m) => LibraryProgress.IsFinished(Engine.Files, c, m));
        Streak = LibraryProgress.Streak(Engine.Files, today);
        picture.Sprite = Engine.Resources.LoadSprite(LoadingScript.PatternPath(Daily.Category, Daily.Model));
        streakText.Value = Streak switch
        {
            0 => "Finish one to start a streak",
            1 => "Streak: 1 day",
            _ => "Streak: " + Streak.ToString(CultureInfo.InvariantCulture) + " days",
        };
    }

    /// <summary>Opens today's picture on the board; back from it leads to its collection.</summary>
    public void open()
    {
        MusicManager.Play(Sfx.Click);
        GlobalValues.currentCategory = Daily.Category;
        GlobalValues.currentModel = Daily.Model;
        GlobalValues.selectedModelsIndex[Daily.Category] = Daily.Model;
        Engine.Scenes.Load(MainScene.Name);
    }

    public object DumpState() => new { daily = new[] { Daily.Category, Daily.Model }, streak = Streak };
}
