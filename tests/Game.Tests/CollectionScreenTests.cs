using System.Globalization;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The collections after the six categories on the category screen, and the finished counts on their cards.</summary>
public class CollectionScreenTests
{
    private static string[] Texts(GameRun r, string child) =>
        r.Find("content").Children.Select(c => c.FindInTree(child)?.GetComponent<Text>()?.Value ?? "").ToArray();

    [Fact]
    public void The_cards_are_the_six_then_the_collections_then_my_pictures_each_with_finished_over_total()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        var expected = new[] { "Cat", "Dog", "Fish", "Owl", "Parrot", "Other" }.Concat(GlobalValues.collections).Append("My pictures");
        Assert.Equal(expected, Texts(r, "name"));
        Assert.Equal("0 / 46", Texts(r, "count")[5]);
        Assert.Equal("0 / " + GlobalValues.collectionModels[0].ToString(CultureInfo.InvariantCulture), Texts(r, "count")[6]);
        // The cards keep their category numbers: My pictures stays 6, the collections run from 7.
        Assert.Equal(GlobalValues.CardCategories().Select(c => "category" + c.ToString(CultureInfo.InvariantCulture)),
            r.Find("content").Children.Select(c => c.Name));
        Assert.True(GlobalValues.collections.Length >= 12);
        Assert.True(GlobalValues.collectionModels.Sum() >= 600);
    }

    [Fact]
    public void Every_collection_ships_as_many_pictures_as_the_catalogue_says()
    {
        var assets = new GameResources(GameResources.DefaultRoot());
        for (int i = 0; i < GlobalValues.collections.Length; i++)
        {
            int c = GlobalValues.FirstCollection + i, n = GlobalValues.collectionModels[i];
            Assert.NotNull(assets.LoadTexture($"List/{c}/{n - 1}"));
            Assert.Null(assets.LoadTexture($"List/{c}/{n}"));
            Assert.NotNull(assets.LoadTexture($"Category/{c}"));
        }
    }

    [Fact]
    public void A_collection_card_opens_its_list_and_a_finished_picture_counts_on_its_card_in_this_run_and_the_next()
    {
        using var r = new GameRun();
        int c = GlobalValues.FirstCollection + 4;
        r.Click("play").Until(CategoryScene.Name);
        // Down the list to the card, as a player would, and open it.
        var card = r.Find("category" + c.ToString(CultureInfo.InvariantCulture));
        r.Host.ManualInput.Pointer = new System.Numerics.Vector2(540, 900);
        for (int i = 0; i < 100 && r.Host.ScreenCentre(card).Y < 600; i++) r.Host.Scroll(-1).Step();
        r.Host.StepSeconds(0.5f);
        r.Click("category" + c.ToString(CultureInfo.InvariantCulture)).Until(GalleryScene.Name);
        Assert.Equal(c, GlobalValues.currentCategory);
        Assert.Equal(GlobalValues.CategoryName(c), r.Get<ListManager>().GalleryText.Value);

        // Paint a whole picture of it and go back to the cards.
        GlobalValues.currentModel = 0;
        r.Host.LoadScene(MainScene.Name).Step(3);
        var board = r.Get<GameManager>();
        while (!board.isTextureComplete) board.paintbucket();
        r.Host.StepSeconds(1f);
        board.back();
        board.back();
        r.Until(GalleryScene.Name);
        r.Get<ListManager>().back();
        r.Until(CategoryScene.Name);
        string total = GlobalValues.ModelCount(c).ToString(CultureInfo.InvariantCulture);
        Assert.Equal("1 / " + total, Texts(r, "count")[c - 1]);

        r.Start();
        r.Click("play").Until(CategoryScene.Name);
        Assert.Equal("1 / " + total, Texts(r, "count")[c - 1]);

        // Without the library's record (a data folder from before it, or a damaged one) the finished file still counts.
        foreach (var damaged in new[] { null, "{ not json" })
        {
            var file = Path.Combine(r.DataDir, LibraryProgress.FileName);
            if (damaged == null) File.Delete(file); else File.WriteAllText(file, damaged);
            r.Start();
            r.Click("play").Until(CategoryScene.Name);
            Assert.Equal("1 / " + total, Texts(r, "count")[c - 1]);
        }
    }
}
