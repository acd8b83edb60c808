using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using PixelZoo.Platform;

namespace PixelZoo.Game.Common;

/// <summary>The string tables' JSON, through generated code, so a trimmed publish reads them too.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StringsJson : JsonSerializerContext;

/// <summary>
/// A language the game ships: its code (the string table's file name), how its characters are drawn, and how it
/// writes the thousands of a number.
/// </summary>
public sealed record Language(string Code, LanguageScript Script, string Thousands = ",", string Decimal = ".")
{
    private CultureInfo? culture;

    /// <summary>How its numbers are written. The program carries no locale data (it runs without ICU), so each
    /// language's marks are its own.</summary>
    public CultureInfo Culture
    {
        get
        {
            if (culture != null) return culture;
            var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            c.NumberFormat.NumberGroupSeparator = Thousands;
            c.NumberFormat.NumberDecimalSeparator = Decimal;
            return culture = CultureInfo.ReadOnly(c);
        }
    }
}

/// <summary>Latin and Cyrillic letters come from the interface face; the other three from their own face.</summary>
public enum LanguageScript { Alphabet, Japanese, Chinese, Korean }

/// <summary>What the executable knows of the run's language: the system's, and the one the command line asks for.</summary>
public sealed record LanguageSource(string? SystemTag, string? ForRun);

/// <summary>
/// Every text the player reads, in the player's language: one string table a language under assets/Strings, read
/// once. The language is the one chosen in the settings, else the command line's for a run, else the system's, else
/// English; a text a table lacks is English.
/// </summary>
public static class Strings
{
    public const string Folder = "Strings", SettingKey = "Language";
    public static readonly Language English = new("en", LanguageScript.Alphabet);

    /// <summary>The shipped languages in the settings' order.</summary>
    public static readonly Language[] Languages =
    [
        English, new("de", LanguageScript.Alphabet, ".", ","), new("fr", LanguageScript.Alphabet, "\u202F", ","),
        new("es", LanguageScript.Alphabet, ".", ","), new("it", LanguageScript.Alphabet, ".", ","),
        new("pt-BR", LanguageScript.Alphabet, ".", ","), new("nl", LanguageScript.Alphabet, ".", ","),
        new("pl", LanguageScript.Alphabet, "\u00A0", ","), new("ru", LanguageScript.Alphabet, "\u00A0", ","),
        new("tr", LanguageScript.Alphabet, ".", ","),
        new("ja", LanguageScript.Japanese), new("zh-CN", LanguageScript.Chinese), new("ko", LanguageScript.Korean),
    ];

    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>?> Tables = new(StringComparer.Ordinal);
    private static readonly Lock TablesLock = new();
    private static IReadOnlyDictionary<string, string> table = new Dictionary<string, string>(), english = table;

    public static Language Current { get; private set; } = English;
    /// <summary>Grows on every change of language, so what shows text knows to make it again.</summary>
    public static int Version { get; private set; }

    /// <summary>The text under <paramref name="key"/>; English where the language's table lacks it, the key itself
    /// where English does too.</summary>
    public static string T(string key) =>
        table.TryGetValue(key, out var v) ? v : english.TryGetValue(key, out var e) ? e : key;

    /// <summary>The text with {0}, {1}, … filled in, numbers written as the language writes them.</summary>
    public static string T(string key, params object[] args)
    {
        try { return string.Format(Current.Culture, T(key), args); }
        catch (FormatException)
        {
            // A table whose placeholders are broken says it in English rather than not at all.
            return english.TryGetValue(key, out var e) ? string.Format(CultureInfo.InvariantCulture, e, args) : key;
        }
    }

    /// <summary>
    /// Why a picture was refused, in the player's language: the converter shared with the content tool says it in
    /// English, so the sentence is looked up among the tables' "refusal." texts, word for word or, for one with
    /// numbers in it, by its English pattern, the numbers written again as the language writes them; a sentence no
    /// table has stays as it was said.
    /// </summary>
    public static string Refusal(string english) => Sentence("refusal.", english, numbers: true) ?? english;

    /// <summary>
    /// An English sentence said elsewhere (by the converter, in a notice) in the player's language: the text under
    /// <paramref name="prefix"/> whose English says it word for word, or by its pattern, what stands at each
    /// placeholder kept as it was said (with <paramref name="numbers"/>, only whole numbers stand there, and they
    /// are written again as the language writes them); null when no text says it.
    /// </summary>
    public static string? Sentence(string prefix, string said, bool numbers = false)
    {
        // The text with the most words of its own first: "Licensed under the {0}" before "Licensed under {0}".
        foreach (var (key, text) in english.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderByDescending(p => p.Value.Length))
        {
            if (text == said) return T(key);
            if (text.Contains('{') && Filled(text, said, numbers) is { } words) return T(key, words);
        }
        return null;
    }

    private static readonly Dictionary<(string, bool), Regex> Patterns = new();

    /// <summary>What an English text with placeholders has at each of them in <paramref name="said"/>, by
    /// placeholder; null when it says something else.</summary>
    private static object[]? Filled(string template, string said, bool numbers)
    {
        Regex pattern;
        lock (Patterns)
        {
            if (!Patterns.TryGetValue((template, numbers), out pattern!))
            {
                var seen = new HashSet<string>();
                string any = numbers ? @"\d[\d,]*" : ".+?";
                var body = Regex.Replace(Regex.Escape(template), @"\\\{(\d+)}", m =>
                    seen.Add(m.Groups[1].Value) ? $"(?<n{m.Groups[1].Value}>{any})" : $"\\k<n{m.Groups[1].Value}>");
                Patterns[(template, numbers)] = pattern = new Regex("^" + body + "$", RegexOptions.CultureInvariant);
            }
        }
        var match = pattern.Match(said);
        if (!match.Success) return null;
        var words = new List<object>();
        for (int i = 0; match.Groups["n" + i] is { Success: true } g; i++)
            words.Add(numbers && long.TryParse(g.Value.Replace(",", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n.ToString("N0", Current.Culture) : g.Value);
        return words.ToArray();
    }

    /// <summary>The shipped language a tag means ("de-AT" and "de_DE.UTF-8" are German, "pt-PT" Portuguese as in
    /// Brazil, "zh-TW" Simplified Chinese); null for one not shipped.</summary>
    public static Language? Match(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        var t = SystemLanguage.FromLocale(tag);
        if (t == null) return null;
        foreach (var l in Languages)
            if (string.Equals(l.Code, t, StringComparison.OrdinalIgnoreCase)) return l;
        var primary = t.Split('-')[0];
        foreach (var l in Languages)
            if (string.Equals(l.Code.Split('-')[0], primary, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>The command line's for the run until the player chooses one, else the player's choice in the
    /// settings, else the system's, else English.</summary>
    public static Language Resolve(Engine e) =>
        Guess(forRun, e.Settings.GetString(SettingKey), e.Services.Get<LanguageSource>()?.SystemTag);

    private static string? forRun;

    /// <summary>The language a run will take, from what is known before the engine starts, in the same order.</summary>
    public static Language Guess(string? forRun, string? chosen, string? systemTag) =>
        Match(forRun) ?? Match(chosen) ?? Match(systemTag) ?? English;

    /// <summary>Called after the player changed the language: what outlives the screens is made again.</summary>
    public static Action<Engine>? Changed;

    /// <summary>Whether the language shown was chosen, in the settings or on the command line (else it follows the
    /// system).</summary>
    public static bool Chosen(Engine e) => Match(forRun) != null || Match(e.Settings.GetString(SettingKey)) != null;

    /// <summary>Takes the run's language: at the start of every run.</summary>
    public static void Start(Engine e)
    {
        forRun = e.Services.Get<LanguageSource>()?.ForRun;
        Use(e, Resolve(e));
    }

    /// <summary>Keeps the player's choice (null: follow the system again) and takes it at once.</summary>
    public static void Choose(Engine e, Language? language)
    {
        e.Settings.SetString(SettingKey, language?.Code);
        forRun = null;
        var before = Current;
        Use(e, Resolve(e));
        if (Current != before) Changed?.Invoke(e);
    }

    /// <summary>Shows the game in <paramref name="language"/> from now on.</summary>
    public static void Use(Engine e, Language language)
    {
        english = Table(e.Resources, English.Code, e.Notices) ?? BuiltInEnglish();
        table = language == English ? english : Table(e.Resources, language.Code, e.Notices) ?? english;
        bool changed = Current != language;
        Current = language;
        if (changed) Version++;
        Look.UseLanguage(e, language);
    }

    private static IReadOnlyDictionary<string, string>? builtIn;

    /// <summary>The English table built into the program.</summary>
    public static IReadOnlyDictionary<string, string> BuiltInEnglish()
    {
        if (builtIn != null) return builtIn;
        using var stream = typeof(Strings).Assembly.GetManifestResourceStream("Strings.en.json");
        using var reader = stream == null ? null : new StreamReader(stream);
        return builtIn = Read(reader?.ReadToEnd(), out _) ?? new Dictionary<string, string>();
    }

    /// <summary>A language's own name, as its table writes it ("Deutsch", "日本語").</summary>
    public static string OwnName(Engine e, Language language) =>
        Table(e.Resources, language.Code, e.Notices) is { } t && t.TryGetValue("language.name", out var n) ? n : language.Code;

    /// <summary>A language's string table, read once a run; null when it is missing or damaged (told once).</summary>
    public static IReadOnlyDictionary<string, string>? Table(GameResources resources, string code, Notices? notices = null)
    {
        lock (TablesLock)
        {
            string key = resources.Root + "|" + code;
            if (Tables.TryGetValue(key, out var known)) return known;
            var read = Read(resources.LoadText(Folder + "/" + code + ".json"), out var problem);
            if (problem != null) notices?.Tell($"the {code} texts cannot be read ({problem}); English is shown instead");
            Tables[key] = read;
            return read;
        }
    }

    /// <summary>A table's JSON (one object of texts by key); null with the reason when it is not one.</summary>
    public static IReadOnlyDictionary<string, string>? Read(string? json, out string? problem)
    {
        problem = null;
        if (json == null) { problem = "the file is missing"; return null; }
        try
        {
            var read = JsonSerializer.Deserialize(json, StringsJson.Default.DictionaryStringString);
            if (read == null) problem = "it holds no texts";
            return read;
        }
        catch (JsonException e)
        {
            problem = e.Message.TrimEnd('.');
            return null;
        }
    }

    /// <summary>Tables follow the run's assets folder, and every run starts in English until it takes its language.</summary>
    internal static void ResetRun()
    {
        lock (TablesLock) Tables.Clear();
        table = english = new Dictionary<string, string>();
        Current = English;
        forRun = null;
    }
}
