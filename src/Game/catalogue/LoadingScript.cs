using System.Collections;
using System.Globalization;
using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// Fills a category's thumbnail list in model order: the finished picture file where the player has painted, else
/// the pattern; then opens the picture list. Lives on the music object. Every file is asked for at once, so the
/// workers read and decode them side by side; they are taken one after another in model order, one entry each.
/// </summary>
public sealed class LoadingScript : Component
{
    public int currentIndex;

    /// <summary>A load is under way; a second call is ignored, so two chains never append to one list.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>
    /// Makes the finished picture file again when it is missing or older than the progress file (a leave killed between
    /// its two writes); the bytes written, or null when nothing was to be done or it could not be made.
    /// </summary>
    private byte[]? MendFinished(int c, int m)
    {
        (c, m) = GlobalValues.Resolve(c, m);
        var finished = BoardFiles.FinishedOf(c, m);
        var progress = BoardFiles.ProgressOf(c, m);
        if (!Engine.Files.IsBehind(finished, progress)) return null;
        var pattern = Engine.Resources.LoadSprite(PatternPath(c, m))?.Texture;
        var bytes = Engine.Files.ReadAllBytes(progress);
        if (pattern == null || bytes == null) return null;
        var made = BoardFiles.FinishedFileFrom(bytes, pattern, SceneValues.PixelPerInch);
        return made != null && Engine.Files.WriteAllBytes(finished, made) ? made : null;
    }

    public static string PatternPath(int category, int model)
    {
        var (c, m) = GlobalValues.Resolve(category, model);
        return "List/" + c.ToString(CultureInfo.InvariantCulture) + "/" + m.ToString(CultureInfo.InvariantCulture);
    }

    public void loadAllSprites()
    {
        if (IsLoading) return;
        int c = GlobalValues.currentCategory;
        int total = GlobalValues.ModelCount(c);
        if (total == 0)
        {
            // Nothing to load (no pictures of one's own yet): the list opens empty.
            Engine.Scenes.Load(SceneNames.Gallery);
            return;
        }
        if (currentIndex >= total) return;
        while (GlobalValues.listofList.Count <= c) GlobalValues.listofList.Add(new List<Sprite?>());
        // The list is filled from its start; what a board left in it before the first load is replaced.
        GlobalValues.ReplaceThumbnails(c);
        IsLoading = true;
        var requests = Engine.Services.Get<FileRequests>();
        var batch = new FileRequest?[total];
        if (requests != null)
        {
            for (int m = currentIndex; m < total; m++)
            {
                var (rc, rm) = GlobalValues.Resolve(c, m);
                var request = requests.Get("file://" + Engine.Files.Root + "/List/" + rc.ToString(CultureInfo.InvariantCulture) + "/" +
                                           rm.ToString(CultureInfo.InvariantCulture) + ".png");
                request.Reduction = static (w, h) => ThumbnailReduction(w, h);
                batch[m] = request.Send();
            }
        }
        StartRoutine(LoadAll(c, batch));
    }

    /// <summary>
    /// How many times smaller a thumbnail is kept than its file: one texel a cell. A board's file is flat cells of
    /// <see cref="SceneValues.PixelPerInch"/> texels, and drawn with nearest texels the cells look the same from one texel
    /// as from sixteen, at a 256th of the memory (a 37-cell picture 5 KiB instead of 1.3 MiB). A file of another size
    /// is kept whole.
    /// </summary>
    public static int ThumbnailReduction(int width, int height)
    {
        int k = SceneValues.PixelPerInch;
        return width >= k && height >= k && width % k == 0 && height % k == 0 ? k : 1;
    }

    private IEnumerator LoadAll(int c, FileRequest?[] batch)
    {
        while (currentIndex < batch.Length)
        {
            if (batch[currentIndex] is { } request)
            {
                // Runs at once, and waits only while this model's request is still out.
                yield return loadingSprite(request);
            }
            else
            {
                Append(c, null, null);
                GlobalValues.progressOf.Remove((c, currentIndex));
                currentIndex++;
            }
        }
        currentIndex = 0;
        IsLoading = false;
        Engine.Scenes.Load(SceneNames.Gallery);
    }

    /// <summary>Waits for one model's request and appends its thumbnail.</summary>
    public IEnumerator loadingSprite(FileRequest request)
    {
        yield return request;
        int c = GlobalValues.currentCategory;
        if (MendFinished(c, currentIndex) is { } mended)
        {
            // A leave cut short left this finished picture behind its progress: the one made again is shown instead.
            request = Engine.Services.Get<FileRequests>()!.Get("file://" + Engine.Files.PathOf(BoardFiles.FinishedOf(GlobalValues.Resolve(c, currentIndex).Category, GlobalValues.Resolve(c, currentIndex).Model)));
            request.Reduction = static (w, h) => ThumbnailReduction(w, h);
            yield return request.Send();
        }
        // An empty or unreadable file shows the pattern; the bytes are not turned into text just to ask that.
        Append(c, request.Bytes is { Length: > 0 } ? request.DecodeTexture() : null, request);
        // How far the picture is, as its finished picture file says.
        var saidShare = request.Bytes is { Length: > 0 } bytes ? BoardFiles.ShareIn(bytes) : null;
        if (saidShare is { } share) GlobalValues.SetProgress(c, currentIndex, share);
        else GlobalValues.progressOf.Remove((c, currentIndex));
        currentIndex++;
    }

    private void Append(int c, Texture2D? file, FileRequest? request)
    {
        var pattern = Engine.Resources.LoadSprite(PatternPath(c, currentIndex));
        // A file that is not a whole picture of the board's size shows the pattern: nothing of a failed decode.
        var size = request?.PictureSize ?? default;
        bool fits = file != null && pattern != null &&
                    size.Width == pattern.Texture.Width * SceneValues.PixelPerInch &&
                    size.Height == pattern.Texture.Height * SceneValues.PixelPerInch;
        string name = "thumbnail " + currentIndex.ToString(CultureInfo.InvariantCulture);
        if (fits)
        {
            // Shown as the board shows it, painted cells in colour and the rest muted, when the progress file says which.
            var progress = Engine.Files.ReadAllBytes(BoardFiles.ProgressOf(c, currentIndex));
            var painted = progress == null ? null : ProgressThumbnails.PaintedIn(progress, pattern!.Texture, SceneValues.PixelPerInch);
            if (painted != null)
            {
                file!.Dispose();
                GlobalValues.AppendOwnedThumbnail(c, ProgressThumbnails.Sprite(ProgressThumbnails.Make(pattern!.Texture, i => painted[i], name)));
                return;
            }
            file!.Filter = FilterMode.Point;
            var sprite = new Sprite(file, new RectInt(0, 0, file.Width, file.Height),
                new System.Numerics.Vector2(0.5f, 0.5f), 1f, name);
            GlobalValues.AppendOwnedThumbnail(c, sprite);
        }
        else if (pattern != null)
        {
            file?.Dispose();
            // Not started: the picture muted, as its board first shows it.
            GlobalValues.AppendOwnedThumbnail(c, ProgressThumbnails.Sprite(ProgressThumbnails.Make(pattern.Texture, null, name)));
        }
        else
        {
            GlobalValues.listofList[c].Add(null);
        }
    }
}
