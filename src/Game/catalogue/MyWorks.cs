using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// My works: every picture of the library the player has started or finished, most recently painted first, in a
/// picture list of its own with their progress thumbnails. Opened from the title ("myWorks" by name): it lists the
/// pictures afresh, has the thumbnail loader read them, and the loader opens the list.
/// </summary>
public sealed class MyWorks : Component
{
    public const string SceneName = SceneNames.MyWorks;

    protected override void Start() => Open(Engine);

    public static void Open(Engine engine)
    {
        GlobalValues.works = LibraryProgress.All(engine.Files)
            .OrderByDescending(e => e.Painted).ThenBy(e => e.Category).ThenBy(e => e.Model)
            .Select(e => (e.Category, e.Model)).ToList();
        int c = GlobalValues.MyWorksCategory;
        GlobalValues.currentCategory = c;
        // Back from a work's board, the list opens where that work stands.
        GlobalValues.selectedModelsIndex[c] = GlobalValues.workOpened is { } opened ? Math.Max(0, GlobalValues.works.IndexOf(opened)) : 0;
        // The order changes with every picture painted, so the list is read anew each time.
        while (GlobalValues.listofList.Count <= c) GlobalValues.listofList.Add(new List<Sprite?>());
        GlobalValues.ReplaceThumbnails(c);
        foreach (var key in GlobalValues.progressOf.Keys.Where(k => k.Category == c).ToArray()) GlobalValues.progressOf.Remove(key);
        var music = engine.Scenes.Find("Music");
        if (music != null && GlobalValues.works.Count > 0) music.SendMessage("loadAllSprites");
        else engine.Scenes.Load(SceneNames.Gallery);
    }
}
