/*
 * Checks which pictures My works lists, in what order, and where its boards lead back to.
 * PaintSome and LookAt both set the services' clock, open a board and go home; only the first
 * paints, so the tests can tell a visit from a change. The order is then read from
 * GlobalValues.works as (category, model) pairs, and a card's number is its place in that list.
 * Current category and model are static, so they must be set before the board's scene is loaded.
 */
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>My works: the started and finished pictures of every collection, most recently painted first.</summary>
public class MyWorksTests
{
    private static void PaintSome(GameRun r, int category, int model, DateTime when)
    {
        // The clock is set before anything is painted, so the picture's place in the list follows
        // from when and not from the real time.
        r.Services.Clock.Now = when;
        GlobalValues.currentCategory = category;
        GlobalValues.currentModel = model;
        r.Host.LoadScene(MainScene.Name).Step(3);
        if (r.Get<GameManager>().IsAskingToResume)
        {
            r.Get<GameManager>().yes();
            r.Host.StepSeconds(0.5f);
        }
        // One call is enough to get the picture listed; finishing it takes calls in a loop until
        // isTextureComplete.
        r.Get<GameManager>().paintbucket();
        r.Host.StepSeconds(0.2f);
        r.Get<GameManager>().home();
        r.Until(HomeScene.Name);
    }

    [Fact]
    public void My_works_lists_the_painted_pictures_newest_first_and_a_card_opens_its_own_picture()
    {
        using var r = new GameRun();
        var day = new DateTime(2027, 2, 1, 10, 0, 0);
        PaintSome(r, 1, 2, day);
        PaintSome(r, GlobalValues.FirstCollection + 2, 5, day.AddMinutes(5));
        PaintSome(r, 0, 4, day.AddMinutes(9));
        // Painted again later: it comes to the top.
        PaintSome(r, 1, 2, day.AddMinutes(20));

        r.Click("myWorks").Until(GalleryScene.Name);
        Assert.Equal("My works", r.Get<ListManager>().GalleryText.Value);
        // Painted at 0, 5, 9 and 20 minutes, the last being (1, 2) again: four paintings give
        // three entries, and that picture stands first rather than twice.
        Assert.Equal(new[] { (1, 2), (0, 4), (GlobalValues.FirstCollection + 2, 5) }, GlobalValues.works);
        Assert.Equal(3, GlobalValues.listofList[GlobalValues.MyWorksCategory].Count);
        // Each card shows the player's picture as it stands, not the bare pattern.
        Assert.All(GlobalValues.listofList[GlobalValues.MyWorksCategory], s => Assert.StartsWith("thumbnail", s!.Name));

        // The card number is a place in works, not a model: place 1 holds (0, 4).
        r.Click("thumbnail1");
        r.Until(MainScene.Name);
        Assert.Equal((0, 4), (GlobalValues.currentCategory, GlobalValues.currentModel));
    }

    /// <summary>Opens the picture again at <paramref name="when"/> and leaves it at once, painting nothing.</summary>
    private static void LookAt(GameRun r, int category, int model, DateTime when)
    {
        r.Services.Clock.Now = when;
        GlobalValues.currentCategory = category;
        GlobalValues.currentModel = model;
        r.Host.LoadScene(MainScene.Name).Step(3);
        var board = r.Get<GameManager>();
        if (board.IsAskingToResume)
        {
            board.yes();
            r.Host.StepSeconds(0.5f);
        }
        // A second passes on the open board, so that time alone must not count as painting.
        r.Host.StepSeconds(1f);
        board.home();
        r.Until(HomeScene.Name);
    }

    [Fact]
    public void A_picture_only_looked_at_keeps_its_place_and_one_painted_again_comes_first()
    {
        using var r = new GameRun();
        var day = new DateTime(2027, 2, 1, 10, 0, 0);
        // A started picture, then a finished one.
        PaintSome(r, 0, 4, day);
        r.Services.Clock.Now = day.AddMinutes(5);
        GlobalValues.currentCategory = 3;
        GlobalValues.currentModel = 1;
        r.Host.LoadScene(MainScene.Name).Step(3);
        var board = r.Get<GameManager>();
        while (!board.isTextureComplete) board.paintbucket();
        r.Host.StepSeconds(1.1f);
        board.home();
        r.Until(HomeScene.Name);

        LookAt(r, 3, 1, day.AddMinutes(30));
        LookAt(r, 0, 4, day.AddMinutes(31));
        r.Click("myWorks").Until(GalleryScene.Name);
        // By painting time, (3, 1) at 5 minutes leads (0, 4) at 0. Had the looks at 30 and 31
        // minutes counted, the pair would be the other way round.
        Assert.Equal(new[] { (3, 1), (0, 4) }, GlobalValues.works);

        r.Get<ListManager>().back();
        r.Until(HomeScene.Name);
        PaintSome(r, 0, 4, day.AddMinutes(40));
        r.Click("myWorks").Until(GalleryScene.Name);
        Assert.Equal(new[] { (0, 4), (3, 1) }, GlobalValues.works);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_board_opened_from_my_works_goes_back_to_my_works_where_that_picture_stands(bool leftUnanswered)
    {
        using var r = new GameRun();
        var day = new DateTime(2027, 2, 1, 10, 0, 0);
        PaintSome(r, 1, 2, day);
        PaintSome(r, GlobalValues.FirstCollection + 2, 5, day.AddMinutes(5));
        r.Click("myWorks").Until(GalleryScene.Name);
        r.Click("thumbnail1").Until(MainScene.Name);
        r.Host.Step(3);
        var board = r.Get<GameManager>();
        Assert.True(board.IsAskingToResume);
        // The board can be left from the resume question itself or after answering it; both ways
        // must lead to the same list.
        if (leftUnanswered) board.leaveUnanswered();
        else
        {
            board.yes();
            r.Host.StepSeconds(0.5f);
            board.back();
        }
        r.Until(GalleryScene.Name);
        Assert.Equal("My works", r.Get<ListManager>().GalleryText.Value);
        // Newest first, works holds the collection's picture and then (1, 2), so the kept index
        // must be 1, the card that was clicked.
        Assert.Equal((1, 2), GlobalValues.works[GlobalValues.selectedModelsIndex[GlobalValues.MyWorksCategory]]);

        // The same picture opened from its own list goes back to that list.
        r.Get<ListManager>().back();
        r.Until(HomeScene.Name);
        r.Click("play").Until(CategoryScene.Name);
        GlobalValues.currentCategory = 1;
        // Loading the list for category 1 makes it the place to go back to, replacing My works for
        // the same picture.
        r.Engine.Scenes.Load(GalleryScene.Name);
        r.Until(GalleryScene.Name);
        GlobalValues.currentModel = 2;
        r.Host.LoadScene(MainScene.Name).Step(3);
        r.Get<GameManager>().leaveUnanswered();
        r.Until(GalleryScene.Name);
        Assert.Equal("Dog", r.Get<ListManager>().GalleryText.Value);
    }

    [Fact]
    public void With_nothing_painted_my_works_opens_empty_and_back_returns_to_the_title()
    {
        using var r = new GameRun();
        r.Click("myWorks").Until(GalleryScene.Name);
        Assert.Empty(GlobalValues.works);
        r.Get<ListManager>().back();
        r.Until(HomeScene.Name);
        // The category screen leads there too.
        r.Click("play").Until(CategoryScene.Name);
        r.Click("myWorks").Until(GalleryScene.Name);
        Assert.Equal("My works", r.Get<ListManager>().GalleryText.Value);
    }
}
