using System.Text.Json;
using System.Text.RegularExpressions;
using PixelZoo.Game;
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

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
