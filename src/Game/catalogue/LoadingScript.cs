using System.Collections;
using System.Globalization;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>
/// Fills a category's thumbnail list, one model after another in model order: the finished picture file where the
/// player has painted, else the pattern; then opens the picture list. Lives on the music object.
/// </summary>
public sealed class LoadingScript : Component
{
    public int currentIndex;

    /// <summary>A load is under way; a second call is ignored, so two chains never append to one list.</summary>
    public bool IsLoading { get; private set; }

    public static string PatternPath(int category, int model) =>
        "List/" + category.ToString(CultureInfo.InvariantCulture) + "/" + model.ToString(CultureInfo.InvariantCulture);

    public void loadAllSprites()
    {
        if (IsLoading) return;
        int c = GlobalValues.currentCategory;
        if (GlobalValues.ModelCount(c) == 0)
        {
            // Nothing to load (no pictures of one's own yet): the list opens empty.
            Engine.Scenes.Load(GalleryScene.Name);
            return;
        }
        if (currentIndex >= GlobalValues.ModelCount(c)) return;
        while (GlobalValues.listofList.Count <= c) GlobalValues.listofList.Add(new List<Sprite?>());
        // The list is filled from its start; what a board left in it before the first load is replaced.
        GlobalValues.listofList[c].Clear();
        IsLoading = true;
        LoadModel();
    }

    private void LoadModel()
    {
        int c = GlobalValues.currentCategory;
        var address = "file://" + Engine.Files.Root + "/List/" + c.ToString(CultureInfo.InvariantCulture) + "/" +
                      currentIndex.ToString(CultureInfo.InvariantCulture) + ".png";
        var requests = Engine.Services.Get<FileRequests>();
        if (requests == null)
        {
            Append(c, null);
            Next(c);
            return;
        }
        StartRoutine(loadingSprite(requests.Get(address).Send()));
    }

    public IEnumerator loadingSprite(FileRequest request)
    {
        yield return request;
        int c = GlobalValues.currentCategory;
        // An empty or unreadable file shows the pattern; the bytes are not turned into text just to ask that.
        Append(c, request.Bytes is { Length: > 0 } ? request.DecodeTexture() : null);
        var saidShare = request.Bytes is { Length: > 0 } bytes ? GameManager.ShareIn(bytes) : null;
        if (saidShare is { } share) GlobalValues.SetProgress(c, currentIndex, share);
        else GlobalValues.progressOf.Remove((c, currentIndex));
        Next(c);
    }

    private void Append(int c, Texture2D? file)
    {
        var pattern = Engine.Resources.LoadSprite(PatternPath(c, currentIndex));
        // A file that is not a whole picture of the board's size shows the pattern: nothing of a failed decode.
        bool fits = file != null && pattern != null &&
                    file.Width == pattern.Texture.Width * MainScene.PixelPerInch &&
                    file.Height == pattern.Texture.Height * MainScene.PixelPerInch;
        if (fits)
        {
            file!.Filter = FilterMode.Point;
            GlobalValues.listofList[c].Add(new Sprite(file, new RectInt(0, 0, file.Width, file.Height),
                new System.Numerics.Vector2(0.5f, 0.5f), 1f, "thumbnail " + currentIndex.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            GlobalValues.listofList[c].Add(pattern);
        }
    }

    private void Next(int c)
    {
        currentIndex++;
        if (currentIndex < GlobalValues.ModelCount(c))
        {
            LoadModel();
            return;
        }
        currentIndex = 0;
        IsLoading = false;
        Engine.Scenes.Load(GalleryScene.Name);
    }

}
