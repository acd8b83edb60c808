using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// A data folder where every model of a category has been painted to the end: each board is opened headless, filled
/// with the bucket, and its finished picture written as the board writes it on leaving.
/// </summary>
public static class FinishedPictures
{
    /// <summary>The folder, made once per machine and reused while every file is there.</summary>
    public static string Folder(int category)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pz-bench-finished-{category}");
        int models = GlobalValues.totalModels[category];
        var list = Path.Combine(dir, "List", category.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Enumerable.Range(0, models).All(m => File.Exists(Path.Combine(list, m + ".png")))) return dir;

        Directory.CreateDirectory(list);
        var host = HeadlessHost.Start(dir, new PixelZooGame());
        host.Engine.Settings.SetInt("IsUserLearning", 1);
        host.LoadScene(HomeScene.Name).Step(2);
        for (int m = 0; m < models; m++)
        {
            GlobalValues.currentCategory = category;
            GlobalValues.currentModel = m;
            host.LoadScene(MainScene.Name);
            GameManager? board = null;
            for (int i = 0; i < 600 && board is not { IsReady: true }; i++)
            {
                host.Step();
                board = host.Engine.Scenes.FindAll<GameManager>().SingleOrDefault();
            }
            if (board is not { IsReady: true }) throw new InvalidOperationException($"board {category}/{m} did not open");
            while (!board.isTextureComplete) board.paintbucket();
            var bytes = PngCodec.Encode(board.combineTwoTexture());
            if (!host.Engine.Files.WriteAllBytes($"List/{category}/{m}.png", bytes))
                throw new IOException($"could not write the finished picture of {category}/{m}");
        }
        return dir;
    }

    /// <summary>The files' paths in model order.</summary>
    public static string[] Files(string folder, int category) =>
        Enumerable.Range(0, GlobalValues.totalModels[category]).Select(m => Path.Combine(folder, "List", category.ToString(System.Globalization.CultureInfo.InvariantCulture), m + ".png")).ToArray();
}
