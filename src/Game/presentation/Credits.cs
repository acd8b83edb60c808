using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>The credits the pictures' and fonts' licences ask for, read from the notices that ship with the assets.</summary>
public static partial class Credits
{
    public const string PictureNotice = "List/NOTICE.md";

    public static string Summary(Engine e)
    {
        var lines = new List<string> { BuildSettings.ProductName + " " + BuildSettings.Version, "", Strings.T("credits.pictures"), "" };
        var notice = e.Resources.Find(PictureNotice);
        int sets = 0;
        if (notice != null)
        {
            try
            {
                foreach (var line in File.ReadLines(notice))
                {
                    if (SetCredit(line) is not { } credit) continue;
                    lines.Add("\u2022 " + InLanguage(credit));
                    lines.Add("");
                    sets++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                sets = -1;
            }
        }
        if (sets <= 0)
        {
            // The licences still hold without the file: say where the credits belong rather than show nothing.
            lines.Add(Strings.T("credits.missing"));
            lines.Add("");
        }
        lines.Add(Strings.T("credits.fonts"));
        lines.Add("");
        lines.Add(Strings.T("credits.sounds"));
        lines.Add("");
        lines.Add(Strings.T("credits.where"));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// A set's line of the picture notice, "- **id**: npm package `name` version, licence L. Attribution.",
    /// as the player reads it: the attribution the licence asks to show, then the licence; null for other lines.
    /// </summary>
    public static string? SetCredit(string line)
    {
        if (!line.StartsWith("- **", StringComparison.Ordinal)) return null;
        const string LicenceMark = ", licence ";
        int licence = line.IndexOf(LicenceMark, StringComparison.Ordinal);
        int end = licence < 0 ? -1 : line.IndexOf(". ", licence, StringComparison.Ordinal);
        if (end < 0) return line[2..].Replace("**", "", StringComparison.Ordinal).Replace("`", "", StringComparison.Ordinal);
        string name = line[(licence + LicenceMark.Length)..end];
        string attribution = line[(end + 2)..].Trim();
        return attribution.Contains(LicenceName(name), StringComparison.Ordinal) ? attribution : $"{attribution} ({LicenceName(name)})";
    }

    /// <summary>
    /// A credit in the player's language, sentence by sentence: the fixed words of each sentence the tables know
    /// ("Licensed under … (…).") are translated, and the names of the sets, their authors and their licences, the
    /// addresses and the files stay as the notice writes them; a sentence no table knows stays as it is.
    /// </summary>
    public static string InLanguage(string credit)
    {
        var said = new System.Text.StringBuilder();
        foreach (var sentence in SentenceEnd().Split(credit))
        {
            // Chinese and Japanese close a sentence with their own full stop and no space after it.
            if (said.Length > 0 && said[^1] != '\u3002') said.Append(' ');
            said.Append(Strings.Sentence("credits.notice.", sentence) ?? sentence);
        }
        return said.ToString();
    }

    /// <summary>A full stop followed by a space and a capital: "Inc. Licensed", but not "Ranks.com" or "Version 2.0".</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"(?<=\.)\s+(?=\p{Lu})")]
    private static partial System.Text.RegularExpressions.Regex SentenceEnd();

    private static string LicenceName(string id) => id switch
    {
        "MIT" => "MIT License",
        "Apache-2.0" => "Apache License, Version 2.0",
        "CC-BY-4.0" => "CC BY 4.0",
        _ => id,
    };

    /// <summary>
    /// The credits text in a viewport of <paramref name="size"/> on the card; taller text scrolls with the wheel or a drag.
    /// </summary>
    public static Text Body(Engine e, GameObject card, Vector2 size, Vector2 anchor)
    {
        var view = Ui.Node(e, "body", card, size, anchor);
        // An invisible backing, so the wheel and presses over the text find the scroll view.
        Ui.Image(view, Color.Clear);
        var scroll = view.AddComponent<ScrollView>();
        var content = new GameObject(e, "content", view) { Size = size, Pivot = new Vector2(0.5f, 1f) };
        scroll.Content = content;
        var text = Ui.Text(e, content, Summary(e), 30, Look.Ink, TextAlign.UpperLeft);
        text.Font = Look.Regular(e);
        text.WordWrap = true;
        // The body grows to hold its lines and scrolls, so it never shrinks to fit.
        text.MinFontSize = 0;
        view.AddComponent<FitContentToText>().Text = text;
        return text;
    }
}

/// <summary>Makes a scroll view's content as tall as its wrapped text, once the panel is first shown.</summary>
public sealed class FitContentToText : Component
{
    public Text? Text { get; set; }

    protected override void Start()
    {
        var scroll = GameObject.GetComponent<ScrollView>();
        if (Text == null || scroll?.Content is not { } content) return;
        var layout = TextLayout.For(Text);
        float height = layout.LineCount == 0 ? 0 : (layout.LineCount - 1) * Text.FontSize * Text.LineSpacing + Text.FontSize * 1.3f;
        content.Size = new Vector2(content.Size.X, Math.Max(GameObject.Size.Y, height));
        scroll.ScrollOffset = Vector2.Zero;
    }
}
