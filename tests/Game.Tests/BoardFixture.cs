using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>
/// A headless run of the game on a temporary data folder and a temporary assets folder holding the test's own
/// pictures (sounds and fonts come from the real assets).
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public readonly string DataDir = Temp("data");
    public readonly string AssetsDir = Temp("assets");
    public HeadlessHost Host = null!;

    public BoardFixture()
    {
        var real = GameResources.DefaultRoot();
        foreach (var dir in new[] { "Sounds", "Fonts" })
            if (Directory.Exists(Path.Combine(real, dir)))
                Directory.CreateSymbolicLink(Path.Combine(AssetsDir, dir), Path.Combine(real, dir));
    }

    private static string Temp(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "pz-test-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public Engine Engine => Host.Engine;
    public GameManager Board => Host.Get<GameManager>();

    /// <summary>Writes a picture from rows of characters, top row first; '.' is background.</summary>
    public void Picture(int category, int model, string[] rowsTopDown, Dictionary<char, uint> legend)
    {
        int h = rowsTopDown.Length, w = rowsTopDown[0].Length;
        var data = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            for (int x = 0; x < w; x++)
            {
                char ch = rowsTopDown[row][x];
                uint rgba = ch == '.' ? 0u : legend[ch];
                int i = (y * w + x) * 4;
                data[i] = (byte)(rgba >> 24);
                data[i + 1] = (byte)(rgba >> 16);
                data[i + 2] = (byte)(rgba >> 8);
                data[i + 3] = (byte)rgba;
            }
        }
        Picture(category, model, w, h, data);
    }

    public void Picture(int category, int model, int w, int h, byte[] rgbaBottomUp)
    {
        var dir = Path.Combine(AssetsDir, "List", category.ToString(), "");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, model + ".png"), PngCodec.EncodeRaw(rgbaBottomUp, w, h));
    }

    /// <summary>A progress file on disk, so the board asks to resume and its scan waits for the answer.</summary>
    public void ProgressOnDisk(int category = 0, int model = 0)
    {
        var progress = Path.Combine(DataDir, "List", category.ToString(), model + "c.png");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllBytes(progress, [1]);
    }

    /// <summary>A W × H picture of one opaque colour.</summary>
    public void Solid(int category, int model, int w, int h, uint rgba = 0x4080C0FF)
    {
        var data = new byte[w * h * 4];
        for (int i = 0; i < data.Length; i += 4)
        {
            data[i] = (byte)(rgba >> 24); data[i + 1] = (byte)(rgba >> 16); data[i + 2] = (byte)(rgba >> 8); data[i + 3] = (byte)rgba;
        }
        Picture(category, model, w, h, data);
    }

    /// <summary>A player who has seen the tutorial; tests of the first board ever set this false.</summary>
    public bool TutorialSeen = true;

    /// <summary>The setting that shows the numbers at the start view however small the cells are (on by default).</summary>
    public bool StartNumbers = true;

    /// <summary>Starts a run and opens the board on that picture; steps until its set-up has run.</summary>
    public BoardFixture Open(int category = 0, int model = 0, int width = 1080, int height = 1920)
    {
        Host = HeadlessHost.Start(DataDir, new PixelZooGame(), width, height, AssetsDir);
        if (TutorialSeen) Host.Engine.Settings.SetInt("IsUserLearning", 1);
        if (!StartNumbers) PlayerSettings.For(Host.Engine).StartNumbers = false;
        GlobalValues.currentCategory = category;
        GlobalValues.currentModel = model;
        Host.LoadScene(MainScene.Name).Step(2);
        // The mouse rests over the board, where the wheel zooms it.
        var (rectMin, rectSize) = Camera.PixelRect;
        Host.ManualInput.Pointer = rectMin + rectSize / 2;
        return this;
    }

    public IReadOnlyList<GameObject> Buttons => Board.colorButtonList.Children;

    public Camera Camera => Engine.MainCamera!;

    /// <summary>Screen point of the centre of cell (x, y), wherever the picture has been moved.</summary>
    public Vector2 CellOnScreen(int x, int y)
    {
        var gm = Board;
        var holder = gm.spriteController.Position;
        var world = new Vector3(holder.X + x - gm.offset.X + 0.5f, holder.Y + y - gm.offset.Y + 0.5f, 0);
        var s = Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public void TapCell(int x, int y)
    {
        var p = CellOnScreen(x, y);
        Host.Tap(p.X, p.Y);
    }

    public void Click(GameObject button)
    {
        var p = ScreenOf(button);
        Host.Tap(p.X, p.Y);
    }

    /// <summary>The texels of a cell block in the colour texture.</summary>
    public Color[] Block(int x, int y)
    {
        int p = Board.pixelPerInch;
        var result = new Color[p * p];
        for (int i = 0; i < p; i++)
            for (int j = 0; j < p; j++)
                result[i * p + j] = Board.colorTexture2D.GetPixel(x * p + j, y * p + i);
        return result;
    }

    /// <summary>The object of that name, shown or hidden.</summary>
    public GameObject? Find(string name) => Host.Find(name);

    public string DataFile(string relative) => Path.Combine(DataDir, relative);

    public Vector2 ScreenOf(GameObject o) => Host.ScreenCentre(o);

    public void Dispose()
    {
        foreach (var d in new[] { DataDir, AssetsDir })
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }
}
