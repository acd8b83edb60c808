/*
 * Checks the credits at three levels: how one notice line becomes a credit, how a credit reads in
 * another language, and what the running game's panel shows. Expected text comes from the notice
 * files in the assets folder where possible, so a new art set is checked without a change here.
 * Line parsing needs no game; the other tests each start a GameRun. A language is chosen through
 * Strings.Use before a credit is asked for, because Credits.InLanguage takes only the credit and
 * reads the language from shared state.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class CreditsTests
{
    /// <summary>
    /// Picks the body out of the panel's texts by its words "emoji sets", so it depends on the
    /// English wording. If no text holds them, First throws.
    /// </summary>
    private static Text CreditsText(GameRun r) =>
        r.Find("creditsPanel").SelfAndDescendants().Select(o => o.GetComponent<Text>()).OfType<Text>()
            .First(t => t.Value.Contains("emoji sets", StringComparison.Ordinal));

    [Fact]
    public void The_credits_panel_names_every_art_set_and_its_licence_from_the_notices_shipped_beside_the_program()
    {
        using var r = new GameRun();
        // The notices travel with the program, like every other asset.
        var root = r.Engine.Resources.Root;
        // Settles first that the run reads the copy beside the program; otherwise the file checks
        // below could pass on some other folder.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), root);
        foreach (var f in new[] { "NOTICE.md", "List/NOTICE.md", "Fonts/NOTICE.md", "Fonts/OFL.txt", "Fonts/LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(root, f)), $"{f} is not shipped");

        r.Click("credits").Host.StepSeconds(0.5f);
        var text = CreditsText(r).Value;

        var sets = File.ReadLines(Path.Combine(root, Credits.PictureNotice)).Where(l => l.StartsWith("- **", StringComparison.Ordinal)).ToList();
        // Without this floor, a change in the notice's bullet format would leave the list empty
        // and the loop below would pass without checking anything.
        Assert.True(sets.Count >= 3, "the notice lists the art sets");
        // The search finds ", licence " first and then the next dot followed by a space. In
        // "1.2.9, licence Apache-2.0. Noto Emoji, …" the dots inside the version and the licence
        // name are therefore skipped, and the cut starts at "Noto Emoji".
        foreach (var line in sets)
        {
            // "… licence L. Attribution": the attribution is shown whole.
            string attribution = line[(line.IndexOf(". ", line.IndexOf(", licence ", StringComparison.Ordinal), StringComparison.Ordinal) + 2)..];
            // The bullet makes the attribution start its own entry; the same words in the middle
            // of another sentence would not match.
            Assert.Contains("\u2022 " + attribution, text);
        }
        foreach (var licence in new[] { "MIT License", "Apache License, Version 2.0", "CC BY 4.0", "SIL Open Font License 1.1", "Font Awesome" })
            Assert.Contains(licence, text);
        Assert.DoesNotContain("could not be read", text);
    }

    /// <summary>
    /// A null credit means the line is not an art set and must give no entry, as with table rows
    /// and headings. In the second row the licence id CC-BY-4.0 is also rewritten as "CC BY 4.0"
    /// before it is appended.
    /// </summary>
    public static TheoryData<string, string?> NoticeLines => new()
    {
        { "- **noto**: npm package `@iconify-json/noto` 1.2.9, licence Apache-2.0. Noto Emoji, Copyright 2013 Google Inc. Licensed under the Apache License, Version 2.0.",
          "Noto Emoji, Copyright 2013 Google Inc. Licensed under the Apache License, Version 2.0." },
        // An attribution that does not name its licence gets it added.
        { "- **x**: npm package `x` 1.0.0, licence CC-BY-4.0. Art by Someone.", "Art by Someone. (CC BY 4.0)" },
        // A line of another shape still shows, without the file's markup.
        { "- **odd** set by `someone`", "odd set by someone" },
        { "| assets/List/0/0.png | pkg | cat | MIT | Fluent |", null },
        { "## Sources", null },
    };

    [Theory]
    [MemberData(nameof(NoticeLines))]
    public void A_notice_line_reads_as_its_credit(string line, string? credit) => Assert.Equal(credit, Credits.SetCredit(line));

    /// <summary>
    /// Language code, English credit and expected text. Names, addresses and file paths must come
    /// through unchanged, while the punctuation may follow the language, as the full-width brackets
    /// in the Japanese row do.
    /// </summary>
    public static TheoryData<string, string, string> CreditsInLanguages => new()
    {
        { "de", "Noto Emoji, Copyright 2013 Google Inc. Licensed under the Apache License, Version 2.0 (https://www.apache.org/licenses/LICENSE-2.0). Modified by Pixel Zoo: rasterised and reduced to a cell pattern.",
          "Noto Emoji, Copyright 2013 Google Inc. Lizenziert unter der Apache License, Version 2.0 (https://www.apache.org/licenses/LICENSE-2.0). Von Pixel Zoo verändert: gerastert und auf ein Feldmuster reduziert." },
        { "ru", "Emoji One artwork (as kept by the Emojitwo project), originally by Ranks.com. Licensed under CC BY 4.0 (https://creativecommons.org/licenses/by/4.0/).",
          "Рисунки Emoji One (в версии проекта Emojitwo), изначально от Ranks.com. Распространяется по лицензии CC BY 4.0 (https://creativecommons.org/licenses/by/4.0/)." },
        { "ja", "Fluent Emoji (flat style), Copyright (c) Microsoft Corporation. Used under the MIT License (its text is in assets/List/NOTICE.md).",
          "Fluent Emoji（フラット）、Copyright (c) Microsoft Corporation。MIT License に基づいて使用しています（全文は assets/List/NOTICE.md）。" },
        // A sentence no table knows stays as the notice writes it.
        { "de", "Art by Someone. (CC BY 4.0)", "Art by Someone. (CC BY 4.0)" },
    };

    [Theory]
    [MemberData(nameof(CreditsInLanguages))]
    public void A_credit_says_its_fixed_words_in_the_players_language_and_keeps_its_names(string code, string credit, string shown)
    {
        using var r = new GameRun();
        Strings.Use(r.Engine, Strings.Match(code)!);
        Assert.Equal(shown, Credits.InLanguage(credit));
    }

    /// <summary>
    /// Built from the language list, so a language added there is tested without an edit here.
    /// </summary>
    public static TheoryData<string> Translated() => new(Strings.Languages.Where(l => l != Strings.English).Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Translated))]
    public void No_fixed_words_of_the_shipped_notice_stay_in_English(string code)
    {
        using var r = new GameRun();
        Strings.Use(r.Engine, Strings.Match(code)!);
        var text = Credits.Summary(r.Engine);
        // These are pieces of the notice's fixed sentences. A sentence with no translation stays
        // in English, so one of them in the summary means a missing entry or a notice whose
        // wording has moved away from the tables.
        foreach (var words in new[] { "Licensed under", "Used under", "Modified by", "originally by", "style)", "its text is in" })
            Assert.DoesNotContain(words, text);
        // The names stay as they are.
        foreach (var name in new[] { "Fluent Emoji", "Microsoft Corporation", "Noto Emoji", "Twemoji", "Emoji One", "Emojitwo", "Ranks.com", "CC BY 4.0", "MIT License", "Apache License, Version 2.0", "https://creativecommons.org/licenses/by/4.0/" })
            Assert.Contains(name, text);
    }

    [Fact]
    public void Credits_taller_than_their_viewport_scroll_with_the_wheel_and_stop_at_the_end()
    {
        using var r = new GameRun();
        r.Click("credits").Host.StepSeconds(0.5f);
        // The same body in a viewport a few lines high, as a small window or a longer notice would need.
        var card = CreditsText(r).GameObject.Parent!.Parent!.Parent!;
        // Body returns the text itself; its parent is the 880 by 240 viewport that carries the
        // ScrollView.
        var small = Credits.Body(r.Engine, card, new Vector2(880, 240), new Vector2(0.5f, 0.5f));
        r.Host.Step(2);
        var view = small.GameObject.Parent!;
        var scroll = view.GetComponent<ScrollView>()!;
        var layout = TextLayout.For(small);
        Assert.True(layout.LineCount > 10);
        Assert.True(small.GameObject.Size.Y >= layout.LineCount * small.FontSize, "the content holds every line");
        // The scroll range is the part of the content that does not fit: a text 1000 high would
        // scroll by 760.
        Assert.Equal(small.GameObject.Size.Y - 240, scroll.Range.Y, 1);

        // The pointer has to rest over this viewport for the wheel to reach it.
        var p = r.Host.ScreenCentre(view);
        r.Host.Move(p.X, p.Y).Scroll(-1).Step();
        Assert.Equal(scroll.WheelStep, scroll.ScrollOffset.Y, 1);
        // A hundred notches overshoot on purpose: the offset must stop at the range, and on the
        // way back at 0.
        r.Host.Scroll(-100).Step();
        Assert.Equal(scroll.Range.Y, scroll.ScrollOffset.Y, 1);
        r.Host.Scroll(100).Step();
        Assert.Equal(0, scroll.ScrollOffset.Y, 1);
    }
}
