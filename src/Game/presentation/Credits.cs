using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>The credits the pictures' and fonts' licences ask for, read from the notices that ship with the assets.</summary>
public static class Credits
{
    public static string Summary(Engine e)
    {
        var lines = new List<string> { "Pictures and category icons are made by Pixel Zoo from these emoji sets:", "" };
        var notice = e.Resources.Find("List/NOTICE.md");
        if (notice != null)
        {
            try
            {
                foreach (var line in File.ReadLines(notice))
                {
                    // "- **set**: package, licence. Attribution." — the attribution is what the licence needs shown.
                    if (!line.StartsWith("- **", StringComparison.Ordinal)) continue;
                    lines.Add("\u2022 " + line[2..].Replace("**", "", StringComparison.Ordinal));
                    lines.Add("");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lines.Add("(the picture credits could not be read)");
            }
        }
        lines.Add("\u2022 Fonts: Nunito (SIL Open Font License 1.1); Font Awesome Free solid icons (icons CC BY 4.0, font SIL OFL 1.1).");
        lines.Add("");
        lines.Add("\u2022 Sounds and the tutorial clip are our own.");
        lines.Add("");
        lines.Add("The full list of every picture is in assets/List/NOTICE.md.");
        return string.Join("\n", lines);
    }
}
