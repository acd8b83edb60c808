/*
 * Drives the colour palette through the host's pointer and checks what a click on a colour button
 * does to the selection, the highlight texture, the sound and the event system's selected object.
 * The smaller tests open the three-colour picture and press its buttons by their screen position.
 * The last test compares two boards by the text Look builds from them, which shows that buttons
 * and labels taken over from an earlier board carry nothing along. Pictures are written top row
 * first, while cells and texels count from the bottom left.
 */
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class PaletteTests
{
    /// <summary>
    /// Colours are numbered as a scan from the bottom left, row by row upwards, first meets them:
    /// "rrg" gives red 0 and green 1, and blue, found only in the top row, is 2. The tests below
    /// rely on these numbers and on red being selected at the start.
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
        // Counted before the tap, so only the sound added by this click is measured.
        int before = f.Host.AudioDevice.Plays("colorbutton").Count();
        Tap(f, f.Buttons[2]);

        Assert.Equal(2, gm.currentIndex);
        Assert.Same(f.Buttons[2], gm.currentColorButton);
        // It must be the same list object as in the mapping, so that a cell removed through one is
        // gone from the other.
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
        // Red's cells are (0, 0) and (1, 0) from "rrg" and (2, 1) from "ggr", so the two texels
        // checked lie in different rows.
        Assert.Equal(gm.highlightColor, gm.highlightedTexture2D.GetPixel(0, 0));
        Assert.Equal(gm.highlightColor, gm.highlightedTexture2D.GetPixel(2, 1));
        // One sound in the whole run, with the opening of the board counted in.
        Assert.Single(f.Host.AudioDevice.Plays("colorbutton"));
    }

    [Fact]
    public void Cells_gone_from_the_list_are_not_unmarked_or_marked_again()
    {
        using var f = ThreeColours();
        var gm = f.Board;
        // As painting does: the cell's highlight is cleared and it leaves the list.
        gm.highlightedTexture2D.SetPixel(0, 0, Color.Clear);
        // Removes the value 0, which is the index y * 3 + x of cell (0, 0), not whatever stands at
        // position 0.
        gm.currentList.Remove(0);
        // Leaving red and coming back makes the board unmark and mark it from the list: cell 1 is
        // still listed and must light up again, cell 0 must stay clear.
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
        // A fully painted colour has an empty list. With red unmarked on leaving and nothing
        // listed for blue, all nine texels must end up clear.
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
        // The button stays selected through the release, so code that looks at the selection then
        // still finds the interface pressed; the next frame drops it.
        Assert.Same(f.Buttons[1], f.Engine.Events.CurrentSelected);
        f.Host.Step();
        Assert.Null(f.Engine.Events.CurrentSelected);
        // A press on the picture selects nothing.
        f.Host.Press(540, 960);
        Assert.Null(f.Engine.Events.CurrentSelected);
    }

    /// <summary>What the player sees of a palette and the numbers: every button's tree (names, flags, places, the
    /// elements' colours and texts, how many listeners) and the labels' texts and places.</summary>
    private static string Look(BoardFixture f)
    {
        // Fixed culture, so that the numbers read the same whatever the machine's regional
        // settings.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var s = new System.Text.StringBuilder();
        foreach (var o in f.Board.colorButtonList.Children.SelectMany(b => b.SelfAndDescendants()).Concat(f.Board.canvas.SelfAndDescendants()))
        {
            s.Append(c, $"{o.Name} {o.ActiveSelf} {o.LocalPosition} {o.LocalScale} {o.Size} {o.ChildCount}");
            foreach (var comp in o.Components)
            {
                s.Append(' ').Append(comp.GetType().Name);
                // Separate tests rather than an else chain, so a component that matches several
                // types writes all of its parts.
                if (comp is Graphic g) s.Append(c, $" {g.Color}");
                if (comp is Image i) s.Append(c, $" {i.Sprite?.Name}");
                if (comp is Text t) s.Append(c, $" '{t.Value}' {t.FontSize}");
                if (comp is Button b) s.Append(c, $" {b.ListenerCount} {b.IsPressed}");
            }
            s.Append('\n');
        }
        return s.ToString();
    }

    [Fact]
    public void The_next_board_takes_the_last_boards_buttons_and_labels_and_shows_them_as_a_fresh_run_does()
    {
        using var f = new BoardFixture();
        // The first board has more colours than the second, so one button waits in the pool.
        f.Picture(0, 0, new[] { "abcd", "dcba", "aabb" }, Boards.Legend);
        f.Picture(0, 1, new[] { "ecf", "fce", "eef" }, Boards.Legend);
        f.Open(0, 1);
        var fresh = Look(f);

        f.Open(0, 0);
        var first = f.Board;
        // Copied into a list, because the references are needed after the scene that shows them
        // has been replaced.
        var buttons = first.colorButtonList.Children.ToList();
        var labels = first.canvas.Children.ToList();
        // Played on: a colour finished (its check mark, its count hidden), another selected (smaller, ringed), the
        // symbols on (a shape added to every button), the mouse resting on a button.
        f.Click(f.Buttons[3]);
        // The two taps cover c's only cells, (1, 1) in "dcba" and (2, 2) in "abcd". Scanning from
        // the bottom meets a, b, d and then c, which makes c button 3.
        f.TapCell(1, 1);
        f.TapCell(2, 2);
        f.Click(f.Buttons[2]);
        ColourAids.SetSymbols(f.Engine, true);
        f.Host.Step(2);
        f.Host.ManualInput.Pointer = f.ScreenOf(f.Buttons[1]);
        f.Host.Step(40);
        Assert.Equal(first.check, buttons[3].GetChild(0).GetComponent<Text>()!.Value);
        Assert.False(buttons[3].FindInTree("count")!.ActiveSelf);
        Assert.Equal(2, first.currentIndex);
        Assert.Contains(buttons[1].Children, c => c.Name == "symbol");
        // Off again before the next board, so a symbol seen there could only be left over on a
        // reused button.
        ColourAids.SetSymbols(f.Engine, false);

        GlobalValues.currentModel = 1;
        f.Host.LoadScene(MainScene.Name).Step(2);
        Assert.NotSame(first, f.Board);
        var next = f.Board.colorButtonList.Children;
        Assert.Equal(3, next.Count);
        Assert.All(next, b => Assert.Contains(b, buttons));
        Assert.Equal(labels, f.Board.canvas.Children);
        // Four buttons less the three now in use.
        Assert.Single(f.Engine.Pool.Spares);
        Assert.Equal(fresh, Look(f));

        // And the buttons work for the new board: a click selects its colour.
        f.Click(f.Buttons[1]);
        Assert.Equal(1, f.Board.currentIndex);
    }
}
