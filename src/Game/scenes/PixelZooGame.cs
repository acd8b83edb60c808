/*
 * Resets the game's run-wide static state and registers its scene builders, for a host that drives
 * it through IGame. ResetRun reads IInstalledApps from the engine's services, so that service must
 * be registered before the call, and it adds a new PlayerSettings there itself. RegisterScenes
 * hands over the Build methods as delegates and builds nothing on its own.
 */
using PixelZoo.Game.Audio;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Game.Export;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

/// <summary>The game as the host sees it: one reset of every run-wide static, and the scenes by name.</summary>
public sealed class PixelZooGame : IGame
{
    public const string FirstScene = HomeScene.Name;

    public void ResetRun(Engine engine)
    {
        GlobalValues.ResetRun(engine.Services.Get<IInstalledApps>());
        MusicManager.ResetRun();
        Look.ResetRun();
        Strings.ResetRun();
        ClipCaptions.ResetRun();
        Home.reopenSettings = null;
        Sharing.ResetRun();
        Toast.ResetRun();
        OwnPictures.Open(engine);
        ListSort.ResetRun();
        engine.Services.Add(new PlayerSettings(engine));
        // Relabel returns at once while no Music object exists, so a language change before the
        // first scene builds no overlays.
        Strings.Changed = MusicObject.Relabel;
        Strings.Start(engine);
    }

    public void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(HomeScene.Name, HomeScene.Build);
        engine.Scenes.Register(CategoryScene.Name, CategoryScene.Build);
        engine.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        engine.Scenes.Register(MainScene.Name, MainScene.Build);
        engine.Scenes.Register(MyWorksScene.Name, MyWorksScene.Build);
    }
}
