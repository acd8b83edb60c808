using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

public static class MyWorksScene
{
    public const string Name = SceneNames.MyWorks;

    /// <summary>The scene "myWorks": the title's look under a loading word while the thumbnails are read.</summary>
    public static void Build(Engine e)
    {
        ScreenCamera.Build(e);
        var ui = Ui.ScreenCanvas(e, "Canvas").GameObject;
        Ui.LoadingOverlay(e, ui).SetActive(true);
        new GameObject(e, "MyWorks").AddComponent<MyWorks>();
    }
}
