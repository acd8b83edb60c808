using System.Globalization;
using System.Text.Json;
using PixelZoo.Game.Common;
using PixelZoo.Pictures;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The player's own pictures, the seventh card "My pictures": model M's pattern is Mine/M.png in the data folder
/// (one texel a cell, as a shipped picture) beside Mine/M.json, a small description. The resources answer
/// "List/6/M" from that folder, so the board opens, paints, resumes and saves them as any other picture; their
/// progress files are List/6/M*.png as ever. Models are numbered from 0 without gaps: deleting one moves the later
/// ones (and their progress) down a number.
/// </summary>
public static class OwnPictures
{
    public const int Category = 6;
    public const string Name = "My pictures";
    public const string Folder = "Mine";

    /// <summary>How many pictures of their own the player has (none before the run has opened them).</summary>
    public static int Count(Engine e) => e.Services.Get<Tally>()?.Value ?? 0;

    /// <summary>The run's count, kept with its engine.</summary>
    private sealed class Tally
    {
        public int Value;
    }

    private static void SetCount(Engine e, int value)
    {
        var tally = e.Services.Get<Tally>();
        if (tally == null) e.Services.Add(tally = new Tally());
        tally.Value = value;
    }

    /// <summary>Where a model's pattern and description live in the data folder.</summary>
    public static string PatternFile(int model) => Folder + "/" + Number(model) + ".png";
    public static string DescriptionFile(int model) => Folder + "/" + Number(model) + ".json";
    private static string ProgressFolder => "List/" + Number(Category);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>What Mine/M.json says.</summary>
    public sealed record Description(string Source, int Width, int Height, int Colours);

    /// <summary>Makes the resources find the pictures and counts them, closing any gap a cut-off delete left.</summary>
    public static void Open(Engine e)
    {
        string folder;
        try { folder = e.Files.PathOf(Folder); }
        catch (ArgumentException) { SetCount(e, 0); return; }
        e.Resources.Mount(ProgressFolder + "/", folder);
        SetCount(e, Compact(e));
    }

    /// <summary>Renumbers the pictures 0, 1, 2… in their order; returns how many there are.</summary>
    private static int Compact(Engine e)
    {
        var files = e.Files;
        var names = files.ListNames(Folder);
        var models = names.Where(n => n.EndsWith(".png", StringComparison.Ordinal))
            .Select(n => int.TryParse(n[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var m) ? m : -1)
            .Where(m => m >= 0).Order().ToList();
        // A description whose pattern is gone belongs to nothing.
        foreach (var n in names.Where(n => n.EndsWith(".json", StringComparison.Ordinal)))
            if (!int.TryParse(n[..^5], NumberStyles.None, CultureInfo.InvariantCulture, out var m) || !models.Contains(m))
                files.Delete(Folder + "/" + n);
        for (int i = 0; i < models.Count; i++)
            if (models[i] != i) Renumber(e, models[i], i);
        return models.Count;
    }

    /// <summary>The files of one model in a folder: its number, then anything but another digit ("3.png", "3c.png").</summary>
    private static IEnumerable<string> FilesOf(DataFiles files, string folder, int model)
    {
        var n = Number(model);
        return files.ListNames(folder).Where(f => f.StartsWith(n, StringComparison.Ordinal) && f.Length > n.Length && !char.IsAsciiDigit(f[n.Length]));
    }

    private static void Renumber(Engine e, int from, int to)
    {
        var files = e.Files;
        // Progress under the new number without a pattern of that number belongs to a picture deleted before.
        foreach (var f in FilesOf(files, ProgressFolder, to).ToArray()) files.Delete(ProgressFolder + "/" + f);
        // The time an older version kept in the settings moves with the picture (the files carry their own now),
        // before the pattern: a renumbering cut off and done again finds it moved already.
        string was = LibraryProgress.OldSecondsKey(Category, from);
        if (e.Settings.HasKey(was))
        {
            e.Settings.SetInt(LibraryProgress.OldSecondsKey(Category, to), e.Settings.GetInt(was));
            e.Settings.DeleteKey(was);
        }
        // The progress first and the pattern last: until the pattern moves, the picture still counts under its old number.
        foreach (var folder in new[] { ProgressFolder, Folder })
            foreach (var f in FilesOf(files, folder, from).OrderBy(f => f.EndsWith(".png", StringComparison.Ordinal) && folder == Folder))
                files.Move(folder + "/" + f, folder + "/" + Number(to) + f[Number(from).Length..]);
    }

    /// <summary>The pattern as the board reads it: one texel per cell, the background clear.</summary>
    public static byte[] PatternPng(Pattern pattern)
    {
        int w = pattern.Width, h = pattern.Height;
        var topDown = pattern.ToRgba();
        var bottomUp = new byte[topDown.Length];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(topDown, y * w * 4, bottomUp, (h - 1 - y) * w * 4, w * 4);
        return PngCodec.EncodeRaw(bottomUp, w, h);
    }

    /// <summary>Keeps the pattern as the next model; its number, or -1 (and nothing kept) when it could not be written.</summary>
    public static int Add(Engine e, Pattern pattern, string sourceName)
    {
        int model = Count(e);
        // A picture of this number left behind by a run that stopped half-way is not this one's progress.
        foreach (var f in FilesOf(e.Files, ProgressFolder, model).ToArray()) e.Files.Delete(ProgressFolder + "/" + f);
        e.Settings.DeleteKey(LibraryProgress.OldSecondsKey(Category, model));
        var description = JsonSerializer.SerializeToUtf8Bytes(new Description(sourceName, pattern.Width, pattern.Height, pattern.Palette.Count), GameJson.Default.Description);
        // The description first: until the pattern is there, the picture does not exist.
        if (!e.Files.WriteAllBytes(DescriptionFile(model), description) || !e.Files.WriteAllBytes(PatternFile(model), PatternPng(pattern)))
        {
            e.Files.Delete(DescriptionFile(model));
            return -1;
        }
        SetCount(e, model + 1);
        Forget();
        return model;
    }

    /// <summary>Deletes a picture with its progress; the later ones move down a number. False when it could not be deleted.</summary>
    public static bool Delete(Engine e, int model)
    {
        if (model < 0 || model >= Count(e)) return false;
        // The pattern first: once it is gone the picture is, whatever else a stop leaves behind.
        if (!e.Files.Delete(PatternFile(model))) return false;
        foreach (var folder in new[] { Folder, ProgressFolder })
            foreach (var f in FilesOf(e.Files, folder, model).ToArray()) e.Files.Delete(folder + "/" + f);
        e.Settings.DeleteKey(LibraryProgress.OldSecondsKey(Category, model));
        SetCount(e, Compact(e));
        Forget();
        return true;
    }

    public static Description? Describe(Engine e, int model)
    {
        var bytes = e.Files.ReadAllBytes(DescriptionFile(model), 64 * 1024);
        if (bytes == null) return null;
        try { return JsonSerializer.Deserialize(bytes, GameJson.Default.Description); }
        catch (JsonException) { return null; }
    }

    /// <summary>The list's thumbnails and marks are read afresh the next time it opens.</summary>
    private static void Forget()
    {
        if (GlobalValues.listofList.Count > Category) GlobalValues.listofList[Category].Clear();
        foreach (var key in GlobalValues.progressOf.Keys.Where(k => k.Category == Category).ToArray()) GlobalValues.progressOf.Remove(key);
        if (GlobalValues.selectedModelsIndex.Length > Category) GlobalValues.selectedModelsIndex[Category] = 0;
    }

    /// <summary>The card's icon, drawn in cells like the pictures: a framed landscape with a sun (the catalogue has no art for it).</summary>
    public static void DressCard(Engine e, GameObject card)
    {
        var image = card.GetChild(0).GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = CardIcon();
            card.Own(image.Sprite.Texture);
        }
    }

    private static readonly string[] IconRows =
    {
        ".oooooooooooooooooo.",
        "oooooooooooooooooooo",
        "oowwwwwwwwwwwwwwwwoo",
        "oowwwwwwwwwwwwyywwoo",
        "oowwwwwwwwwwwyyyywoo",
        "oowwwwwwwwwwwyyyywoo",
        "oowwwwwwgwwwwwyywwoo",
        "oowwwwwgggwwwwwwwwoo",
        "oowwwwgggggwwwwgwwoo",
        "oowwwgggggggwwgggwoo",
        "oowwgggggggggggggwoo",
        "oowgggggggggggggggoo",
        "ooddddddddddddddddoo",
        "oooooooooooooooooooo",
        ".oooooooooooooooooo.",
    };

    private static Sprite CardIcon()
    {
        const int cell = 12;
        int w = IconRows[0].Length, h = IconRows.Length;
        var t = new Texture2D(w * cell, h * cell, "my pictures icon") { Filter = FilterMode.Point };
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                Color? c = IconRows[row][col] switch
                {
                    'o' => Look.Accent,
                    'w' => Color.FromHex(0xBFE3F5FF),
                    'y' => Color.FromHex(0xFFD23FFF),
                    'g' => Color.FromHex(0x7BC86CFF),
                    'd' => Color.FromHex(0x4E9A5AFF),
                    _ => null,
                };
                if (c is { } colour) t.FillRect(new RectInt(col * cell, (h - 1 - row) * cell, cell, cell), colour);
            }
        t.Apply();
        return Sprite.Whole(t, 1f, "my pictures icon");
    }
}
