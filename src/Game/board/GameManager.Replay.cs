using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Game.Export;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The time-lapse: the picture repaints itself from blank in the order its cells were painted, on the board in about
/// six seconds whatever its size, or as an animated picture saved beside the player's saved pictures.
/// </summary>
public sealed partial class GameManager
{
    public const float ReplaySeconds = 6f;
    public const int ExportFrames = 60, ExportFrameMs = 100, ExportLastFrameMs = 3000;
    /// <summary>The exported picture's longest side is at most about this many pixels, in whole pixels per cell.</summary>
    public const int ExportSide = 512;

    private sealed class ReplayRun
    {
        public required int[] Order;
        public required Texture2D Texture;
        public required GameObject Layer;
        public required SpriteRenderer Paint;
        public required SpriteRenderer Highlight;
        public int Shown;
        public float Started;
    }

    private ReplayRun? replayRun;

    public bool IsReplaying => replayRun != null;

    /// <summary>
    /// The painted cells in the order they were painted: first those the history no longer holds (painted before it
    /// was kept, or past its bound) in reading order, then every step's cells as they were painted.
    /// </summary>
    internal int[] PaintingOrder() => model == null ? [] : model.Replay(history).Cells.ToArray();

    /// <summary>Replays the picture on the board; a click or Escape stops it.</summary>
    public void replay()
    {
        MusicManager.Play(Sfx.Click);
        if (!IsReady || model == null || replayRun != null) return;
        var paint = spriteController.GetChild(0).GetComponent<SpriteRenderer>()!;
        int p = pixelPerInch, w = model.Width;
        // The replay layer starts as the paint layer with every painted cell cleared, and takes its place.
        var texture = new Texture2D(colorTexture2D.Width, colorTexture2D.Height, "replay") { Filter = FilterMode.Point };
        Buffer.BlockCopy(colorTexture2D.Data, 0, texture.Data, 0, texture.Data.Length);
        var order = PaintingOrder();
        foreach (int i in order) texture.FillRect(new RectInt(i % w * p, i / w * p, p, p), Color.Clear);
        texture.MarkDirty(new RectInt(0, 0, texture.Width, texture.Height));
        texture.Apply();
        var layer = new GameObject(Engine, "replayLayer", spriteController);
        // The replay's texture goes with its layer, when the replay ends or the board is left.
        layer.Own(texture);
        var r = layer.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Whole(texture, p, "replay");
        r.SortingOrder = paint.SortingOrder;
        // A blank board shows no highlight: the muted picture alone, repainted cell by cell.
        var highlight = spriteController.GetChild(1).GetComponent<SpriteRenderer>()!;
        paint.Enabled = false;
        highlight.Enabled = false;
        hintPulse?.Hide();
        replayRun = new ReplayRun { Order = order, Texture = texture, Layer = layer, Paint = paint, Highlight = highlight, Started = Time.Now };
    }

    /// <summary>Ends the replay at once: the board shows the picture as it stands again.</summary>
    public void stopReplay()
    {
        var run = replayRun;
        if (run == null) return;
        replayRun = null;
        run.Paint.Enabled = true;
        run.Highlight.Enabled = true;
        run.Layer.Destroy();
    }

    /// <summary>One frame of the replay: the cells due by now appear, in one upload.</summary>
    private void StepReplay()
    {
        var run = replayRun!;
        if (Input.GetKeyDown(Key.Escape) || Input.GetMouseButtonDown(0))
        {
            stopReplay();
            return;
        }
        float t = (Time.Now - run.Started) / ReplaySeconds;
        int due = Math.Min(run.Order.Length, (int)MathF.Ceiling(t * run.Order.Length));
        int p = pixelPerInch, w = (int)textureSize.X, stride = colorTexture2D.Width * 4;
        for (; run.Shown < due; run.Shown++)
        {
            int i = run.Order[run.Shown];
            int x = i % w * p, y = i / w * p;
            for (int row = 0; row < p; row++)
                Buffer.BlockCopy(colorTexture2D.Data, (y + row) * stride + x * 4, run.Texture.Data, (y + row) * stride + x * 4, p * 4);
            // The first texel holds the painted marker, which no grid covers here: the cell shows its next texel's look.
            if (p > 1) Buffer.BlockCopy(run.Texture.Data, y * stride + (x + 1) * 4, run.Texture.Data, y * stride + x * 4, 4);
            run.Texture.MarkDirty(new RectInt(x, y, p, p));
        }
        run.Texture.Apply();
        // Held a moment on the whole picture, then the board is itself again.
        if (run.Shown >= run.Order.Length && t >= 1f + 0.5f / ReplaySeconds) stopReplay();
    }

    // ---- export ----

    /// <summary>Writes the time-lapse as an animated picture beside the saved pictures, made off the frame.</summary>
    public void export()
    {
        MusicManager.Play(Sfx.Click);
        if (!IsReady || model == null) return;
        var gallery = Engine.Services.Get<IGallerySaver>();
        if (gallery == null) return;
        int w = model.Width, h = model.Height;
        var colours = new uint[w * h];
        for (int i = 0; i < colours.Length; i++)
        {
            if (!model.IsCell(i)) { colours[i] = 0; continue; }
            var g = greyTexture2D.GetPixel(i % w, i / w);
            colours[i] = Pack(g) | 0xFF;
        }
        var order = PaintingOrder();
        var now = (Engine.Services.Get<IClock>() ?? SystemClock.Instance).Now;
        var name = Sharing.GalleryFileName(now).Replace(".png", "_timelapse.png", StringComparison.Ordinal);
        Engine.Work.Run(() => TimeLapse(w, h, colours, order), made => Exported(gallery, name, made));
    }

    private void Exported(IGallerySaver gallery, string name, BackgroundJob<byte[]> made)
    {
        if (made.Value is not { } png)
        {
            Engine.Notices.Fail("the time-lapse could not be made: " + made.Error?.Message);
            return;
        }
        var result = gallery.SavePngToGallery(png, BuildSettings.ProductName, name);
        if (result != GalleryPermission.Granted)
        {
            SaveFailed(gallery, "time-lapse", Strings.T("toast.timeLapseNotSaved"));
            return;
        }
        var path = gallery.LastSavedPath ?? name;
        Console.Out.WriteLine("exported " + path);
        Toast.current?.Show(Strings.T("toast.saved"), 1.5f, Sharing.DisplayPath(path));
    }

    /// <summary>
    /// The time-lapse frames: cells as RGBA (0 for background), painted in <paramref name="order"/>. Frame 0 is the blank
    /// board (every cell muted as the board shows it), the last the picture as painted, held a few seconds.
    /// </summary>
    public static byte[] TimeLapse(int w, int h, uint[] colours, int[] order)
    {
        int s = Math.Clamp(ExportSide / Math.Max(w, h), 1, 16);
        int pw = w * s, ph = h * s;
        var frame = new byte[pw * ph * 4];
        void Fill(int cell, uint rgba)
        {
            int x0 = cell % w * s, y0 = cell / w * s;
            for (int y = y0; y < y0 + s; y++)
                for (int x = x0; x < x0 + s; x++)
                {
                    int k = (y * pw + x) * 4;
                    frame[k] = (byte)(rgba >> 24); frame[k + 1] = (byte)(rgba >> 16); frame[k + 2] = (byte)(rgba >> 8); frame[k + 3] = (byte)rgba;
                }
        }
        for (int i = 0; i < colours.Length; i++) Fill(i, colours[i] == 0 ? 0xFFFFFFFF : Muted(colours[i]));
        var apng = new AnimatedPng(pw, ph);
        int shown = 0;
        for (int f = 0; f < ExportFrames; f++)
        {
            int due = (int)Math.Round(order.Length * (double)f / (ExportFrames - 1));
            for (; shown < due; shown++) Fill(order[shown], colours[order[shown]]);
            apng.Add(frame, f == ExportFrames - 1 ? ExportLastFrameMs : ExportFrameMs);
        }
        return apng.ToBytes();
    }

    private static uint Muted(uint rgba)
    {
        var c = Color.Lerp(Color.FromHex(rgba), Color.White, PatternWash.Strength);
        return Pack(c) | 0xFF;
    }

    private static uint Pack(Color c) =>
        ((uint)Color.ToByte(c.R) << 24) | ((uint)Color.ToByte(c.G) << 16) | ((uint)Color.ToByte(c.B) << 8);

    /// <summary>Opened from the picture list to watch a finished picture: resume it and replay it at once.</summary>
    private void ReplayOnOpen()
    {
        if (!GlobalValues.replayOnOpen) return;
        GlobalValues.replayOnOpen = false;
        if (IsAskingToResume) yes();
        if (isTextureComplete) replay();
    }
}
