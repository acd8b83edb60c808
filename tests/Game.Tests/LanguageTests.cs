using System.Text.Json;
using System.Text.RegularExpressions;
using PixelZoo.Game;
using PixelZoo.Pictures;
using PixelZoo.Platform;
using Xunit;

namespace PixelZoo.Game.Tests;

/// <summary>The game in the player's language: which language a run takes, the choice in the settings, the dumps.</summary>
public partial class LanguageTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("de_AT", "de")]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("zh_CN.UTF-8", "zh-CN")]
    [InlineData("zh-Hans-CN", "zh-CN")]
    [InlineData("ja_JP.eucJP", "ja")]
    [InlineData("tr_TR", "tr")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("sv_SE.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    public void A_system_tag_means_a_shipped_language_or_none(string tag, string? code) =>
        Assert.Equal(code, Strings.Match(tag)?.Code);

    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "ru_RU.UTF-8", "fr-FR")]
    [InlineData(null, "de_DE.UTF-8", "ru_RU.UTF-8", "de-DE")]
    [InlineData(null, null, "ru_RU.UTF-8", "ru-RU")]
    [InlineData("C", "de_DE.UTF-8", "ru_RU.UTF-8", null)]
    [InlineData("", "", "ko_KR.UTF-8", "ko-KR")]
    [InlineData(null, null, null, null)]
    public void The_first_locale_variable_set_names_the_systems_language(string? all, string? messages, string? lang, string? tag)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(tag, SystemLanguage.Tag(n => env.GetValueOrDefault(n), unix: true));
    }

    private static HeadlessHost Start(string data, string? system = null, string? forRun = null) =>
        HeadlessHost.Start(data, new PixelZooGame(), configure: e => e.Services.Add(new LanguageSource(system, forRun)));

    private static string Dir()
    {
        var d = Path.Combine(Path.GetTempPath(), "pz-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    private static string Title(HeadlessHost host, string name) => host.Find(name)!.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void The_run_follows_the_system_the_command_line_overrides_it_and_a_kept_choice_wins_over_the_system()
    {
        var data = Dir();
        try
        {
            var host = Start(data, system: "de_DE.UTF-8");
            host.LoadScene(HomeScene.Name).Step(3);
            Assert.Equal("de", Strings.Current.Code);
            Assert.Equal(Strings.Table(host.Engine.Resources, "de")!["home.play"], Title(host, "play")[2..].Trim());

            host = Start(data, system: "de_DE.UTF-8", forRun: "fr");
            Assert.Equal("fr", Strings.Current.Code);
            // The settings' row names the run's language, not the system's.
            Assert.Equal("Français", PlayerSettingsPanel.ChoiceName(host.Engine, PlayerSettingsPanel.LanguageChoices[PlayerSettingsPanel.ChoiceIndex(host.Engine)]));

            // Chosen in the settings: kept, and taken over the system's on the next start.
            Strings.Choose(host.Engine, Strings.Match("ja"));
            host = Start(data, system: "de_DE.UTF-8");
            Assert.Equal("ja", Strings.Current.Code);
            // Back to following the system.
            Strings.Choose(host.Engine, null);
            host = Start(data, system: "ru_RU");
            Assert.Equal("ru", Strings.Current.Code);
            // No system language and no choice: English.
            host = Start(data);
            Assert.Equal("en", Strings.Current.Code);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_settings_row_steps_through_the_languages_by_mouse_and_keys_applies_at_once_and_dumps_it()
    {
        using var r = new GameRun();
        r.Click("settings").Host.StepSeconds(0.4f);
        Assert.Equal(PlayerSettingsPanel.ChoiceName(r.Engine, null), r.Find("languageValue").GetComponent<Text>()!.Value);

        // The mouse: from "System (English)" on to the first language after English.
        r.Click("languageNext").Host.Step(3);
        r.Click("languageNext").Host.Step(3);
        Assert.Equal("de", Strings.Current.Code);
        Assert.Equal("de", r.Engine.Settings.GetString(Strings.SettingKey));
        // The title was made again in German, with the panel still open.
        Assert.True(r.Find("settingPanel").ActiveSelf);
        Assert.Equal("Deutsch", r.Find("languageValue").GetComponent<Text>()!.Value);
        Assert.Equal(Strings.T("settings.heading"), Title(r.Host, "heading"));
        using (var dump = JsonDocument.Parse(Script.Dump(r.Engine)))
            Assert.Equal("de", dump.RootElement.GetProperty("language").GetString());

        // The keys: the focus stays on the button, so Enter goes on stepping.
        r.Engine.Events.Focus(r.Find("languagePrevious").GetComponent<Button>());
        r.Host.PressKey(Key.Enter);
        r.Host.Step(3);
        Assert.Equal("en", Strings.Current.Code);
        Assert.Equal("languagePrevious", r.Engine.Events.Focused?.GameObject.Name);
        r.Host.PressKey(Key.Enter);
        r.Host.Step(3);
        // Back at following the system, which the headless run does not name: English, and nothing kept.
        Assert.Null(r.Engine.Settings.GetString(Strings.SettingKey));
        Assert.Equal(PlayerSettingsPanel.ChoiceName(r.Engine, null), r.Find("languageValue").GetComponent<Text>()!.Value);
        r.Host.PressKey(Key.Enter);
        r.Host.Step(3);
        // Wraps round to the last language.
        Assert.Equal(Strings.Languages[^1].Code, Strings.Current.Code);
    }

    [Fact]
    public void A_table_that_lacks_a_text_or_breaks_its_placeholders_says_it_in_English()
    {
        var assets = Path.Combine(Dir(), "assets");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Strings"));
            foreach (var f in Directory.EnumerateFiles(Path.Combine(GameResources.DefaultRoot(), "Strings")))
                File.Copy(f, Path.Combine(assets, "Strings", Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(assets, "Strings", "de.json"), """{"language.name": "Deutsch", "home.streakDays": "Serie: {0} {1} Tage"}""");
            File.WriteAllText(Path.Combine(assets, "Strings", "fr.json"), "{ not json");
            var host = HeadlessHost.Start(Dir(), new PixelZooGame(), assetsDirectory: assets,
                configure: e => e.Services.Add(new LanguageSource("de_DE", null)));
            Assert.Equal("de", Strings.Current.Code);
            Assert.Equal("Play", Strings.T("home.play"));
            Assert.Equal("Streak: 3 days", Strings.T("home.streakDays", 3));

            var notices = new List<string>();
            host.Engine.Notices.Listen(notices.Add);
            Strings.Use(host.Engine, Strings.Match("fr")!);
            Assert.Equal("Play", Strings.T("home.play"));
            Assert.Contains(notices, n => n.Contains("fr texts cannot be read", StringComparison.Ordinal));
        }
        finally { Directory.Delete(Path.GetDirectoryName(assets)!, true); }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("ko")]
    public void A_path_in_another_script_in_a_message_draws_every_character(string code)
    {
        using var r = new GameRun();
        Strings.Use(r.Engine, Strings.Match(code)!);
        // A pictures folder named in Russian, Chinese and Japanese, in the save message's second line.
        const string path = "~/Изображения/Pixel Zoo/图片 写真/Pixel Zoo_2024-03-07.png";
        var holder = Ui.Node(r.Engine, "probe", r.Find("Canvas"), new System.Numerics.Vector2(2000, 60), new System.Numerics.Vector2(0.5f, 0.5f));
        var text = Ui.Text(r.Engine, holder, path, 24, Look.Paper);
        text.Font = Look.Regular(r.Engine);
        var drawn = TextLayout.For(text).Glyphs.OrderBy(g => g.Line).ThenBy(g => g.Origin.X).Select(g => g.Codepoint).ToArray();
        var wanted = path.EnumerateRunes().Where(c => c.Value != ' ').Select(c => c.Value).ToArray();
        Assert.Equal(wanted, drawn);
        // Each character missing from the baked faces was looked for once, and sits in an extra atlas.
        int extras = text.Font.Supplements.Count;
        var again = Ui.Text(r.Engine, Ui.Node(r.Engine, "again", holder, holder.Size, default), path, 24, Look.Paper);
        again.Font = text.Font;
        TextLayout.For(again);
        Assert.Equal(extras, text.Font.Supplements.Count);
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}

/// <summary>Every shipped string table against English, and against the faces and controls that show it.</summary>
public partial class StringTableTests
{
    public static TheoryData<string> Codes() => new(Strings.Languages.Select(l => l.Code));

    private static readonly GameResources Assets = new(GameResources.DefaultRoot());
    private static IReadOnlyDictionary<string, string> English => Strings.Table(Assets, "en")!;

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_key_is_there_none_is_extra_and_the_placeholders_match(string code)
    {
        var table = Strings.Table(Assets, code);
        Assert.NotNull(table);
        Assert.Equal(English.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, english) in English)
        {
            var text = table[key];
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code} {key} is empty");
            Assert.True(Placeholders(english).SequenceEqual(Placeholders(text)), $"{code} {key}: \"{text}\" does not fill what \"{english}\" fills");
        }
        // The game's own name stays as it is, and the texts the game is known by keep their trailing space.
        Assert.All(new[] { "home.leave", "rate.heading", "tip.rate", "tip.share" }, k => Assert.Contains("Pixel Zoo", table[k], StringComparison.Ordinal));
        Assert.EndsWith(" ", table["toast.saved"], StringComparison.Ordinal);
        Assert.EndsWith(" ", table["share.text"], StringComparison.Ordinal);
    }

    [Fact]
    public void The_texts_the_game_is_known_by_stay_as_they_are_in_English()
    {
        Assert.Equal("Saved to Gallery ", English["toast.saved"]);
        Assert.Equal("Creativity takes courage. ", English["share.text"]);
        Assert.Equal(GlobalValues.categories, Enumerable.Range(0, 6).Select(i => English["category." + i]));
        Assert.Equal(GlobalValues.collections, Enumerable.Range(GlobalValues.FirstCollection, 12).Select(i => English["category." + i]));
        // The built-in copy is the file's.
        Assert.Equal(English, Strings.BuiltInEnglish());
    }

    [Fact]
    public void A_refusal_the_converter_says_in_English_is_shown_in_the_players_language()
    {
        using var r = new GameRun();
        Strings.Use(r.Engine, Strings.Match("de")!);
        var german = Strings.Table(r.Engine.Resources, "de")!;
        // Word for word, and with numbers, which come back written as German writes them.
        foreach (var (said, shown) in new[]
        {
            (PictureImport.NotAPicture, german["refusal.notPicture"]),
            (SvgSafety.ReadsOtherFiles, german["refusal.svgReadsFiles"]),
            (Said(() => PictureImport.Decode(PngCodec.EncodeRaw(new byte[8001 * 2 * 4], 8001, 2))), "Das Bild hat 8.001 × 2 Pixel; höchstens 8.000 × 8.000 sind möglich."),
            (Said(() => PictureImport.Convert(Bands(3), 24, 16)), "Das Bild hat nur 3 Farben; ein Bild braucht mindestens 5."),
            (Said(() => PictureImport.Convert(Bands(1), 24, 16)), "Das Bild hat nur 1 Farbe; ein Bild braucht mindestens 5."),
            (ImportSandbox.SvgTooSlow, "Das SVG braucht länger als 2 Sekunden zum Zeichnen."),
        })
            Assert.Equal(shown, Strings.Refusal(said));
        // A sentence no table has stays as it was said, numbers and all.
        Assert.Equal("The picture is 9000 × 9000 pixels.", Strings.Refusal("The picture is 9000 × 9000 pixels."));
        Assert.Equal("The picture is 9 × 9 pixels; at most 8 × 7 can be taken.", Strings.Refusal("The picture is 9 × 9 pixels; at most 8 × 7 can be taken."));

        // Dropped on the window, a file that is no picture is refused in German on the panel.
        var file = Path.Combine(r.DataDir, "notes.png");
        File.WriteAllText(file, "not a picture at all");
        r.Engine.Input.QueueDrop(file);
        r.Host.Step(10);
        Assert.Contains(r.Engine.Scenes.AllObjects().SelectMany(o => o.GetComponents<Text>()), t => t.Value == german["refusal.notPicture"]);
    }

    private static string Said(Action refused) => Assert.Throws<ImportRefused>(refused).Message;

    /// <summary>Upright bands of that many far-apart colours, each several cells wide.</summary>
    private static LinearImage Bands(int colours)
    {
        byte[][] rgb = [[220, 30, 40], [20, 200, 40], [20, 30, 210]];
        var rgba = new byte[72 * 72 * 4];
        for (int i = 0; i < 72 * 72; i++)
        {
            var c = rgb[i % 72 * colours / 72];
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (c[0], c[1], c[2], 255);
        }
        return LinearImage.FromStraightRgba(rgba, 72, 72);
    }

    private static IEnumerable<string> Placeholders(string text) =>
        Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_character_of_a_table_is_baked_in_the_faces_its_language_draws_with(string code)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pz-glyphs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = HeadlessHost.Start(dir, new PixelZooGame(), configure: e => e.Services.Add(new LanguageSource(null, code)));
            Assert.Equal(code, Strings.Current.Code);
            var table = Strings.Table(host.Engine.Resources, code)!;
            foreach (var font in new[] { Look.Bold(host.Engine), Look.Regular(host.Engine) })
            {
                var lacking = table.Values.SelectMany(v => v.EnumerateRunes()).Select(r => r.Value).Distinct()
                    .Where(cp => cp > ' ' && !Baked(font, cp)).Select(cp => $"U+{cp:X4}").ToArray();
                Assert.True(lacking.Length == 0, $"{code}: {Path.GetFileName(font.Path)} and its chain lack {string.Join(" ", lacking)}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("ja", '日')]
    [InlineData("zh-CN", '中')]
    public void The_latin_letters_of_a_text_in_a_script_without_an_alphabet_weigh_what_its_script_does(string code, char script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pz-weight-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = HeadlessHost.Start(dir, new PixelZooGame(), configure: e => e.Services.Add(new LanguageSource(null, code)));
            // A stem of "l" against the first upright stroke of a character of the script, in the running text's face
            // and in the bold one.
            var ratios = new[] { Look.Regular(host.Engine), Look.Bold(host.Engine) }
                .Select(font => Stem(font, script) / Stem(font, 'l')).ToArray();
            // The bold script face is a little lighter than the interface's extra-bold letters, never heavier; the
            // regular letters beside the bold script face were half as heavy again.
            Assert.All(ratios, r => Assert.InRange(r, 0.7f, 1.25f));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The width in atlas pixels of the first run of ink across a glyph, under its top bar.</summary>
    private static float Stem(Font font, int codepoint)
    {
        Assert.True(font.TryFind(codepoint, out var atlas, out var glyph), $"U+{codepoint:X4} is not baked");
        var box = glyph.Box;
        int y = box.Y + box.Height * 3 / 10, run = 0;
        for (int x = box.X; x < box.XMax; x++)
        {
            bool ink = atlas.Texture.GetPixel(x, y).A > 0.5f;
            if (ink) run++;
            else if (run > 0) break;
        }
        return run;
    }

    /// <summary>In the atlases baked up front for the language, not in glyphs baked later for a stray character.</summary>
    private static bool Baked(Font font, int cp)
    {
        for (var f = font; f != null; f = f.Fallback)
            if (f.Atlas.TryGet(cp, out _)) return true;
        return false;
    }
}

/// <summary>Every text of every screen and panel, in every language, inside its control at both layouts, measured
/// with the faces the game draws it in.</summary>
public class TextFitTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var l in Strings.Languages)
        {
            data.Add(l.Code, 540, 960);
            data.Add(l.Code, 1536, 864);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_control(string code, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pz-fit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = HeadlessHost.Start(dir, new PixelZooGame(), width, height, configure: e => e.Services.Add(new LanguageSource(null, code)));
            host.Engine.Settings.SetInt("IsUserLearning", 1);
            var faults = new List<string>();
            foreach (var (scene, category) in new[] { (HomeScene.Name, 0), (CategoryScene.Name, 0), (GalleryScene.Name, 0),
                (GalleryScene.Name, OwnPictures.Category), (MainScene.Name, 5) })
            {
                GlobalValues.currentCategory = category;
                GlobalValues.currentModel = 0;
                host.LoadScene(scene).Step(3);
                // The board with its how-to-play panel open, the clip's buttons worded over it.
                if (scene == MainScene.Name)
                {
                    host.Get<GameManager>().help();
                    host.Step(3);
                }
                Fill(host.Engine);
                host.Step();
                foreach (var text in host.Engine.Scenes.AllObjects().SelectMany(o => o.GetComponents<Text>()))
                    if (Overflow(text) is { } why) faults.Add($"{scene} {TreePath(text.GameObject)}: {why}");
            }
            Assert.True(faults.Count == 0, $"{code} at {width}x{height}:\n" + string.Join("\n", faults.Distinct()));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The texts a screen sets as it plays, at their longest: the finish view, the streak, the toast.</summary>
    private static void Fill(Engine e)
    {
        void Set(string name, string value)
        {
            foreach (var o in e.Scenes.AllObjects().Where(o => o.Name == name))
                if (o.GetComponentInChildren<Text>() is { } t) t.Value = value;
        }
        Set("streak", Strings.T("home.streakNone"));
        Set("stats", Strings.T("home.stats", 123, 45678.ToString("N0", Strings.Current.Culture), Strings.T("time.hours", 12, 34)));
        Set("celebration", Strings.T("board.wellDone"));
        Set("celebrationDetail", Strings.T("board.paintedIn", Strings.T("board.pictureName", Strings.T("category.11"), 46), Strings.T("time.hours", 12, 34)));
        Set("toast", Strings.T("toast.pictureNotSaved"));
        // Under it, why, naming the pictures folder.
        var table = Strings.Table(e.Resources, Strings.Current.Code)!;
        Set("detail", table.Keys.Where(k => k.StartsWith("failure.", StringComparison.Ordinal))
            .Select(k => Strings.T(k, "~/Pictures/Pixel Zoo")).MaxBy(t => t.Length)!);
        // The import panel's line says the longest reason a picture is refused; the share sheet's its longest answer.
        // A refusal's numbers at their widest: a picture of 88,888 pixels a side.
        string Longest(string prefix) => table.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal))
            .Select(k => Strings.T(k, "88,888", "88,888", "8,000")).MaxBy(t => t.Length)!;
        foreach (var o in e.Scenes.AllObjects().Where(o => o.Name == "status"))
            if (o.GetComponent<Text>() is { } t)
                t.Value = Under(o, "importPanel") ? Longest("refusal.") : Longest("share.not");
    }

    private static bool Under(GameObject o, string name) => o.Parent != null && (o.Parent.Name == name || Under(o.Parent, name));

    private static string TreePath(GameObject o) => o.Parent == null ? o.Name : TreePath(o.Parent) + "/" + o.Name;

    /// <summary>Why the text does not fit its object's rectangle, or null.</summary>
    private static string? Overflow(Text text)
    {
        var size = text.GameObject.Size;
        if (size.X <= 0 || text.Value.Length == 0 || text.LinesUpward || text.Font == null) return null;
        var layout = TextLayout.For(text);
        const float slack = 1.02f;
        foreach (var line in layout.Glyphs.GroupBy(g => g.Line))
        {
            float w = line.Max(g => g.Origin.X + g.Advance) - line.Min(g => g.Origin.X);
            if (w > size.X * slack) return $"\"{text.Value}\" is {w:0} wide in {size.X:0}";
        }
        float tall = (layout.LineCount - 1) * layout.FontSize * text.LineSpacing + layout.FontSize;
        if (size.Y > 0 && tall > size.Y * slack + 1) return $"\"{text.Value}\" takes {layout.LineCount} lines, {tall:0} high in {size.Y:0}";
        return null;
    }
}
