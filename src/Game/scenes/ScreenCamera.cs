using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

public static class ScreenCamera
{
    /// <summary>A screen's camera over the game's background; the run's music object if the screen is the first.</summary>
    public static void Build(Engine e)
    {
        var camera = new GameObject(e, "Main Camera").AddComponent<Camera>();
        camera.Background = Look.Board;
        MusicObject.Ensure(e);
    }
}
