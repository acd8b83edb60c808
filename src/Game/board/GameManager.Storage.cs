using System.Globalization;
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>
/// Keeping a picture between visits: the progress file (the colour texture as it stands) and the finished picture file
/// (painted cells as painted, the rest in the picture's own colours); the offer to resume; leaving the board.
/// </summary>
public sealed partial class GameManager
{
    public const string GalleryScene = "Gallery";
    public const string HomeScene = "Home";

    /// <summary>Set when the last leave could not keep the picture; the board is left all the same.</summary>
    public Exception? LastSaveFailure { get; private set; }

    private static string Category => GlobalValues.currentCategory.ToString(CultureInfo.InvariantCulture);
    private static string Model => GlobalValues.currentModel.ToString(CultureInfo.InvariantCulture);

    /// <summary>The finished picture file: the progress file's path without the "c" before ".png".</summary>
    public string FinishedFileName => fileName.Length >= 5 ? fileName.Remove(fileName.Length - 5, 1) : fileName;

    /// <summary>
    /// The resume question is up and not answered yet. Once answered, the panel still closes for a moment, and what is
    /// painted meanwhile is kept like any other paint.
    /// </summary>
    public bool IsAskingToResume => resumePanel.ActiveSelf && model == null;

    /// <summary>Resume: the saved colour texture comes back before the scan, which then skips its painted cells.</summary>
    public void yes()
    {
        MusicManager.Play(Sfx.Click);
        IsUserColorTheTexture = true;
        var bytes = Engine.Files.ReadAllBytes(fileName);
        bool decoded = false;
        if (bytes is { Length: > 0 })
        {
            if (PngCodec.DecodeInto(colorTexture2D, bytes))
            {
                isColorTexture2DExist = true;
                decoded = true;
            }
            else
            {
                // A damaged file: start blank, and keep the file until something new is painted over it.
                isColorTexture2DExist = false;
                IsUserColorTheTexture = false;
            }
        }
        panelCloseAnimation(resumePanel);
        texutreReading();
        if (decoded)
        {
            ResumeHistory(bytes!);
            // A leave cut short after the progress file left the finished picture behind it: make it again.
            if (Engine.Files.IsBehind(FinishedFileName, fileName))
                Engine.Files.WriteAllBytes(FinishedFileName, FinishedFileBytes());
        }
    }

    /// <summary>Start over: both files go, and the scan starts on the blank colour texture.</summary>
    public void no()
    {
        MusicManager.Play(Sfx.Click);
        Engine.Files.Delete(fileName);
        Engine.Files.Delete(FinishedFileName);
        Engine.Files.Delete(HistoryFileName);
        GlobalValues.progressOf.Remove((GlobalValues.currentCategory, GlobalValues.currentModel));
        LibraryProgress.Remove(Engine.Files, GlobalValues.currentCategory, GlobalValues.currentModel);
        panelCloseAnimation(resumePanel);
        texutreReading();
    }

    /// <summary>Back: from the preview to painting; otherwise save and go to the picture list.</summary>
    public void back()
    {
        MusicManager.Play(Sfx.Click);
        if (isDone)
        {
            isDone = false;
            setIconsVisibility(true);
            return;
        }
        Leave(GalleryScene);
    }

    /// <summary>Home: save and go to the title screen, from either view.</summary>
    public void home()
    {
        MusicManager.Play(Sfx.Click);
        Leave(HomeScene);
    }

    private void Leave(string scene)
    {
        LoadingPanel?.SetActive(true);
        LastSaveFailure = null;
        try
        {
            SaveProgress();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Whatever went wrong, the player is never left behind the loading panel.
            LastSaveFailure = e;
        }
        LoadAway(scene);
    }

    /// <summary>Writes both files when something was painted or resumed, else puts the pattern back as the thumbnail.</summary>
    internal void SaveProgress()
    {
        if (!IsReady) return;
        if (IsUserColorTheTexture)
        {
            var progressBytes = PngCodec.Encode(colorTexture2D);
            if (!Engine.Files.WriteAllBytes("List/" + Category + "/" + Model + "c.png", progressBytes))
                throw new IOException("the progress file could not be written");
            var bytes = FinishedFileBytes();
            if (!Engine.Files.WriteAllBytes("List/" + Category + "/" + Model + ".png", bytes))
                throw new IOException("the finished picture file could not be written");
            GlobalValues.SetProgress(GlobalValues.currentCategory, GlobalValues.currentModel, progress);
            SaveHistory(progressBytes);
            LibraryProgress.Record(Engine.Files, GlobalValues.currentCategory, GlobalValues.currentModel, progress,
                (Engine.Services.Get<IClock>() ?? SystemClock.Instance).Now);
        }
        else
        {
            GlobalValues.progressOf.Remove((GlobalValues.currentCategory, GlobalValues.currentModel));
            var sprite = Engine.Resources.LoadSprite("List/" + Category + "/" + Model);
            if (sprite != null) GlobalValues.SetThumbnail(GlobalValues.currentCategory, GlobalValues.currentModel, sprite);
        }
    }

    /// <summary>Loads the scene, or, while it does not exist yet, this board afresh.</summary>
    private void LoadAway(string scene)
    {
        Engine.Scenes.Load(Engine.Scenes.Exists(scene) ? scene : MainScene.Name);
    }

    /// <summary>
    /// The finished picture file as written: the combined picture (which also becomes the thumbnail), saying in a text
    /// chunk how many of its cells are painted, so the picture list reads how far it is from the file itself.
    /// </summary>
    public byte[] FinishedFileBytes()
    {
        var combined = combineTwoTexture();
        int painted = totalCells - mapping.Sum(l => l.Count);
        return PngText.With(PngCodec.Encode(combined), ProgressKeyword,
            painted.ToString(CultureInfo.InvariantCulture) + "/" + totalCells.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The text key of a finished picture file that says how many of its cells are painted ("12/480").</summary>
    public const string ProgressKeyword = "PixelZoo painted";

    /// <summary>The share painted that a finished picture file says, or null when it says nothing readable.</summary>
    public static float? ShareIn(byte[] finishedFile)
    {
        var text = PngText.Read(finishedFile, ProgressKeyword);
        if (text == null) return null;
        var parts = text.Split('/');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int painted) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int total) ||
            total <= 0 || painted > total) return null;
        return painted / (float)total;
    }


    /// <summary>
    /// The picture as it stands: painted cells (and the white of non-cells) as in the colour texture, every unpainted
    /// cell a flat block of its own colour. Also becomes the model's thumbnail.
    /// </summary>
    public Texture2D combineTwoTexture()
    {
        var combined = Combine(colorTexture2D, greyTexture2D, pixelPerInch);
        var sprite = new Sprite(combined, new RectInt(0, 0, combined.Width, combined.Height), new Vector2(1f, 1f), 100f, "combined");
        GlobalValues.SetThumbnail(GlobalValues.currentCategory, GlobalValues.currentModel, sprite, owned: true);
        return combined;
    }

    /// <summary>The combined picture of a colour texture over its pattern (the rule of <see cref="combineTwoTexture"/>).</summary>
    public static Texture2D Combine(Texture2D colorTexture2D, Texture2D greyTexture2D, int p)
    {
        int w = greyTexture2D.Width, h = greyTexture2D.Height;
        var combined = new Texture2D(p * w, p * h, "combined") { Filter = FilterMode.Point };
        var src = colorTexture2D.Data;
        var dst = combined.Data;
        int stride = colorTexture2D.Width * 4;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int corner = (y * p) * stride + x * p * 4;
                if (IsOverHalf(src[corner + 3]))
                {
                    for (int i = 0; i < p; i++)
                        Buffer.BlockCopy(src, corner + i * stride, dst, corner + i * stride, p * 4);
                }
                else
                {
                    combined.FillRect(new RectInt(x * p, y * p, p, p), greyTexture2D.GetPixel(x, y));
                }
            }
        }
        combined.MarkDirty(new RectInt(0, 0, combined.Width, combined.Height));
        combined.Apply();
        return combined;
    }

    /// <summary>
    /// The finished picture file made again from a progress file alone, for a picture whose finished file a cut-off
    /// leave left behind: the combined picture, saying how many cells the progress file holds painted. Null when the
    /// progress file is not a whole picture of the pattern's board.
    /// </summary>
    public static byte[]? FinishedFileFrom(byte[] progressFile, Texture2D pattern, int p)
    {
        var colour = new Texture2D(pattern.Width * p, pattern.Height * p, "progress");
        if (!PngCodec.DecodeInto(colour, progressFile)) return null;
        int painted = 0, cells = 0;
        for (int y = 0; y < pattern.Height; y++)
            for (int x = 0; x < pattern.Width; x++)
            {
                var g = pattern.GetPixel(x, y);
                if (g.A < 0.5f) continue;
                cells++;
                if (ColourKeys.Key(colour.GetPixel(x * p, y * p)) == ColourKeys.PaintedMarker(ColourKeys.Key(g))) painted++;
            }
        var bytes = PngText.With(PngCodec.Encode(Combine(colour, pattern, p)), ProgressKeyword,
            painted.ToString(CultureInfo.InvariantCulture) + "/" + cells.ToString(CultureInfo.InvariantCulture));
        colour.Dispose();
        return bytes;
    }

    /// <summary>Alpha above one half as the texel reads it: byte 128 reads 128/255, just above, so it is copied.</summary>
    private static bool IsOverHalf(byte alpha) => alpha / 255f > 0.5f;
}
