using System.Collections;
using System.Globalization;
using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// Opens a category's picture list: a stand-in for every picture, the marks from the library's record, and the
/// thumbnails of the list's first screen read and made on the workers (<see cref="ThumbnailCache"/>); once they are
/// in, the picture list. Lives on the music object, which also hands the arriving thumbnails to the lists each frame.
/// </summary>
public sealed class LoadingScript : Component
{
    public int currentIndex;

    /// <summary>A load is under way; a second call is ignored, so two chains never fill one list.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The longest the category screen waits for the first screen's thumbnails (a stuck disk): then the list opens anyway.</summary>
    private const float LongestWait = 5f;

    public static string PatternPath(int category, int model)
    {
        var (c, m) = GlobalValues.Resolve(category, model);
        return "List/" + c.ToString(CultureInfo.InvariantCulture) + "/" + m.ToString(CultureInfo.InvariantCulture);
    }

    public void loadAllSprites()
    {
        if (IsLoading) return;
        int c = GlobalValues.currentCategory;
        int total = GlobalValues.ModelCount(c, Engine);
        if (total == 0)
        {
            // Nothing to load (no pictures of one's own yet): the list opens empty.
            Engine.Scenes.Load(SceneNames.Gallery);
            return;
        }
        if (currentIndex >= total) return;
        ThumbnailCache.Begin(Engine, c);
        IsLoading = true;
        StartRoutine(LoadFirstScreen(c));
    }

    private Font[]? faces;
    private int facesSent;

    protected override void Update()
    {
        ThumbnailCache.Deliver(Engine);
        SendFaces();
    }

    /// <summary>
    /// From the title's second frame, each face goes to the GPU in a frame of its own once it is baked, so neither the
    /// first frame nor a list's or a board's opening frame sends one.
    /// </summary>
    private void SendFaces()
    {
        if (Engine.Time.FrameCount < 2) return;
        if (faces == null)
        {
            // Baked on the pool while the window opened, or now.
            faces = Look.Faces(Engine);
            foreach (var f in faces) f.BakeAhead();
        }
        if (facesSent >= faces.Length || !faces[facesSent].AtlasReady) return;
        Engine.DrawList.SendAhead(faces[facesSent++].Atlas.Texture);
    }

    private IEnumerator LoadFirstScreen(int c)
    {
        int total = GlobalValues.ModelCount(c, Engine);
        if (c == OwnPictures.Category)
        {
            // One's own pictures are not in the library's record: their marks are read from their files, off the frame,
            // so "unfinished first" knows them all.
            var files = Engine.Files;
            var shares = Engine.Work.Run(() =>
            {
                var said = new float?[total];
                for (int m = 0; m < total; m++)
                    if (files.ReadAllBytes(BoardFiles.FinishedOf(c, m)) is { Length: > 0 } bytes) said[m] = BoardFiles.ShareIn(bytes);
                return said;
            });
            yield return shares;
            if (shares.Value is { } read)
                for (int m = 0; m < read.Length; m++)
                    if (read[m] is { } share) GlobalValues.SetProgress(c, m, share);
        }
        ListSort.Arrange(Engine, c, total);
        float waited = 0;
        // An order by size or colours: the patterns are measured on a worker first, so the first screen is the sorted one.
        while (ListSort.Waiting(Engine, c, total) && waited < LongestWait)
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        ListSort.Arrange(Engine, c, total);
        var (from, to) = ThumbnailCache.FirstScreen(Engine, c);
        while (!ThumbnailCache.HasAll(c, from, to) && waited < LongestWait)
        {
            ThumbnailCache.Show(Engine, c, from, to, 0, total);
            yield return null;
            ThumbnailCache.Deliver(Engine);
            waited += Time.DeltaTime;
        }
        currentIndex = 0;
        IsLoading = false;
        Engine.Scenes.Load(SceneNames.Gallery);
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
}
