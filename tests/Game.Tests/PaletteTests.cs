/*
 * Drives the colour palette of an opened 3x3 board with simulated taps and checks the result in
 * the board's state: selected index, list and colour, button scales, click sound and highlighted
 * cells. Each test opens its own board and taps at a button's screen position, so host input is
 * exercised along with the selection. The expectations rest on red being selected once the board
 * is open.
 */
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class PaletteTests
{
    /// <summary>
    /// The last string is the bottom row, y = 0, and cells are numbered x + 3 * y. Red (button 0)
    /// therefore holds cells 0, 1 and 5, green (button 1) holds 2, 3 and 4, and blue (button 2)
    /// holds 6 to 8. The coordinates checked below depend on this layout.
    /// </summary>
    private static BoardFixture ThreeColours()
    {
        var f = new BoardFixture();
        f.Picture(0, 0, new[]
        {
            "bbb",
            "ggr",
            "rrg",
        }, new() { ['r'] = 0xCC2222FF, ['g'] = 0x22AA44FF, ['b'] = 0x2244CCFF });
        return f.Open();
    }

    private static void Tap(BoardFixture f, GameObject button)
    {
        var p = f.ScreenOf(button);
        f.Host.Tap(p.X, p.Y);
    }

    [Fact]
    public void Clicking_another_colour_moves_the_selection_and_plays_the_colour_sound()
    {
        using var f = ThreeColours();
        var gm = f.Board;
        int before = f.Host.AudioDevice.Plays("colorbutton").Count();
        Tap(f, f.Buttons[2]);

        Assert.Equal(2, gm.currentIndex);
        Assert.Same(f.Buttons[2], gm.currentColorButton);
        Assert.Same(gm.mapping[2], gm.currentList);
        Assert.Equal(f.Buttons[2].GetComponent<Image>()!.Color, gm.currentColor);
        Assert.Equal(GameManager.SelectedScale, f.Buttons[2].LocalScale);
        Assert.Equal(GameManager.UnselectedScale, f.Buttons[0].LocalScale);
        Assert.Equal(before + 1, f.Host.AudioDevice.Plays("colorbutton").Count());
        // Blue (top row) highlighted, red cleared.
        for (int i = 0; i < 9; i++)
            Assert.Equal(i >= 6 ? gm.highlightColor : Color.Clear, gm.highlightedTexture2D.GetPixel(i % 3, i / 3));
    }

    [Fact]
    public void Clicking_the_selected_colour_keeps_it_and_its_highlights()
    {
        using var f = ThreeColours();
        var gm = f.Board;
        Tap(f, f.Buttons[0]);
        Assert.Equal(0, gm.currentIndex);
        Assert.Equal(GameManager.SelectedScale, f.Buttons[0].LocalScale);
        Assert.Equal(gm.highlightColor, gm.highlightedTexture2D.GetPixel(0, 0));
        Assert.Equal(gm.highlightColor, gm.highlightedTexture2D.GetPixel(2, 1));
        Assert.Single(f.Host.AudioDevice.Plays("colorbutton"));
    }

    [Fact]
    public void Cells_gone_from_the_list_are_not_unmarked_or_marked_again()
    {
        using var f = ThreeColours();
        var gm = f.Board;
        // As painting does: the cell's highlight is cleared and it leaves the list.
        gm.highlightedTexture2D.SetPixel(0, 0, Color.Clear);
        // 0 is the number of cell (0, 0). Going to green and back makes the board mark red again
        // from this list, so cell 1 lights up and cell 0 stays clear.
        gm.currentList.Remove(0);
        Tap(f, f.Buttons[1]);
        Tap(f, f.Buttons[0]);
        Assert.Equal(Color.Clear, gm.highlightedTexture2D.GetPixel(0, 0));
        Assert.Equal(gm.highlightColor, gm.highlightedTexture2D.GetPixel(1, 0));
    }

    [Fact]
    public void A_finished_colour_can_be_selected_and_highlights_nothing()
    {
        using var f = ThreeColours();
        var gm = f.Board;
        gm.mapping[2].Clear();
        gm.MarkFinished(f.Buttons[2]);
        Tap(f, f.Buttons[2]);
        Assert.Equal(2, gm.currentIndex);
        for (int i = 0; i < 9; i++) Assert.Equal(Color.Clear, gm.highlightedTexture2D.GetPixel(i % 3, i / 3));
    }

    [Fact]
    public void The_release_that_clicks_a_colour_is_seen_by_the_board_as_an_interface_press()
    {
        using var f = ThreeColours();
        var p = f.ScreenOf(f.Buttons[1]);
        f.Host.Press(p.X, p.Y);
        Assert.Same(f.Buttons[1], f.Engine.Events.CurrentSelected);
        f.Host.Release();
        Assert.Same(f.Buttons[1], f.Engine.Events.CurrentSelected);
        // The selection outlasts the release by one step, so board code handling the release can
        // still tell that it landed on a button.
        f.Host.Step();
        Assert.Null(f.Engine.Events.CurrentSelected);
        // A press on the picture selects nothing.
        f.Host.Press(540, 960);
        Assert.Null(f.Engine.Events.CurrentSelected);
    }
}
