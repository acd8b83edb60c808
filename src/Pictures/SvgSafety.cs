using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using SkiaSharp;

namespace PixelZoo.Pictures;

/// <summary>
/// Reads a player's SVG as the drawing library would, before it is drawn, and says what is wrong with it: any
/// reference that could open another file or an address (an href, a url(), a stylesheet, an entity, an include),
/// however deep it hides in pictures inlined as data, and any picture inside it over the pixel cap.
/// </summary>
public static partial class SvgSafety
{
    public const string ReadsOtherFiles = "The SVG reads other files, which pictures may not do.";

    /// <summary>Inline pictures inside inline pictures: deeper than this no real drawing goes.</summary>
    public const int MaxDepth = 4;

    /// <summary>Null when the SVG is closed in itself and every picture in it is within the cap; else why not.</summary>
    public static string? Problem(string svg, int maxPixels) => Problem(new StringReader(svg), maxPixels, 0);

    /// <summary>
    /// A document type that only names the SVG DTD is dropped, so the drawing library never asks for the DTD; one with
    /// declarations of its own (entities) is left for the reader, which refuses it.
    /// </summary>
    public static string WithoutDoctype(string svg) => NamedDoctype().Replace(svg, "", 1);

    [GeneratedRegex(@"<!DOCTYPE[^\[>]*>", RegexOptions.IgnoreCase)]
    private static partial Regex NamedDoctype();

    [GeneratedRegex(@"url\(\s*(?:""([^""]*)""|'([^']*)'|([^)]*))\s*\)", RegexOptions.IgnoreCase)]
    private static partial Regex Url();

    /// <summary>Read from the bytes themselves, so their encoding is taken as the drawing library takes it.</summary>
    private static string? Problem(byte[] svg, int maxPixels, int depth) =>
        Problem(new StreamReader(new MemoryStream(svg), Encoding.UTF8, detectEncodingFromByteOrderMarks: true), maxPixels, depth);

    private static string? Problem(TextReader svg, int maxPixels, int depth)
    {
        if (depth > MaxDepth) return "The SVG holds pictures inside pictures too deeply.";
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
        };
        try
        {
            using var reader = XmlReader.Create(svg, settings);
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (reader.NamespaceURI.Contains("XInclude", StringComparison.OrdinalIgnoreCase)) return ReadsOtherFiles;
                        while (reader.MoveToNextAttribute())
                        {
                            if (reader.Prefix == "xmlns" || reader.LocalName == "xmlns") continue;
                            var problem = reader.LocalName is "href" or "src"
                                ? Reference(reader.Value, maxPixels, depth)
                                : InText(reader.Value, maxPixels, depth);
                            if (problem != null) return problem;
                        }
                        reader.MoveToElement();
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA:
                        if (InText(reader.Value, maxPixels, depth) is { } inText) return inText;
                        break;
                    case XmlNodeType.ProcessingInstruction:
                        return ReadsOtherFiles;
                    case XmlNodeType.DocumentType or XmlNodeType.EntityReference:
                        return ReadsOtherFiles;
                }
            }
        }
        catch (XmlException e) when (e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase))
        {
            return ReadsOtherFiles;
        }
        catch (XmlException)
        {
            return "The SVG is damaged and cannot be drawn.";
        }
        return null;
    }

    /// <summary>Style text and presentation attributes: every url() must point inside, and nothing is imported.</summary>
    private static string? InText(string text, int maxPixels, int depth)
    {
        if (text.Contains("@import", StringComparison.OrdinalIgnoreCase)) return ReadsOtherFiles;
        if (!text.Contains("url(", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (Match m in Url().Matches(text))
        {
            var target = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
            if (Reference(target, maxPixels, depth) is { } problem) return problem;
        }
        return null;
    }

    /// <summary>A place inside the document, or inline data that is itself safe; anything else reads outside.</summary>
    private static string? Reference(string value, int maxPixels, int depth)
    {
        var v = value.Trim();
        if (v.Length == 0 || v.StartsWith('#')) return null;
        if (!v.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return ReadsOtherFiles;
        // What cannot be decoded here is not guessed at: another reader might decode it differently.
        if (DataPayload(v) is not { } payload) return "The SVG holds a picture that is damaged.";
        var bytes = payload.Bytes;
        // Compressed drawings inside drawings could hide anything from this reading.
        if (bytes.Length >= 2 && bytes[0] == 0x1F && bytes[1] == 0x8B) return ReadsOtherFiles;
        if (payload.Type.Contains("svg", StringComparison.OrdinalIgnoreCase) || LooksLikeMarkup(bytes))
            return Problem(bytes, maxPixels, depth + 1);
        return RasterProblem(bytes, maxPixels);
    }

    /// <summary>Anything that opens with markup (after a byte-order mark and blanks) is read as a drawing.</summary>
    private static bool LooksLikeMarkup(byte[] b)
    {
        foreach (char c in new StreamReader(new MemoryStream(b, 0, Math.Min(b.Length, 4096)), Encoding.UTF8, true).ReadToEnd())
        {
            if (char.IsWhiteSpace(c) || c == '\uFEFF' || c == '\0') continue;
            return c == '<';
        }
        return false;
    }

    /// <summary>A picture inside the SVG is measured before anything decodes it.</summary>
    private static string? RasterProblem(byte[] bytes, int maxPixels)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        int w = codec.Info.Width, h = codec.Info.Height;
        return w > maxPixels || h > maxPixels
            ? $"A picture inside the SVG is {w} × {h} pixels; at most {maxPixels:N0} × {maxPixels:N0} can be taken."
            : null;
    }

    /// <summary>The media type and bytes of a data address, or null when it is not one that decodes.</summary>
    public static (string Type, byte[] Bytes)? DataPayload(string uri)
    {
        int comma = uri.IndexOf(',');
        if (comma < 0) return null;
        var head = uri[5..comma].Split(';');
        var body = uri[(comma + 1)..];
        bool base64 = head.Skip(1).Any(p => p.Trim().Equals("base64", StringComparison.OrdinalIgnoreCase));
        var type = head[0].Trim();
        if (base64)
        {
            var clean = new StringBuilder(body.Length);
            foreach (char c in Uri.UnescapeDataString(body))
                if (!char.IsWhiteSpace(c)) clean.Append(c);
            try { return (type, Convert.FromBase64String(clean.ToString())); }
            catch (FormatException) { return null; }
        }
        try { return (type, Encoding.UTF8.GetBytes(Uri.UnescapeDataString(body))); }
        catch (UriFormatException) { return null; }
    }
}
