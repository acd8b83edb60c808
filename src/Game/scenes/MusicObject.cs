using PixelZoo.Game.Audio;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Export;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

/// <summary>The persistent music object: the music controller and its five sources, all muted at first.</summary>
public static class MusicObject
{
    /// <summary>How many pieces of music there are: Sounds/music1 … music3.</summary>
    public const int MusicPieces = 3;

    /// <summary>The overlays that outlive every screen, made again in the language just chosen.</summary>
    public static void Relabel(Engine e)
    {
        if (e.Scenes.Find("Music", includeInactive: true) == null) return;
        foreach (var o in e.Scenes.KeptAlive.Where(o => o.Name is "ShareSheet" or "ImportSheet" or "Tooltips").ToArray()) o.Destroy();
        ShareOverlay.Build(e);
        ImportOverlay.Build(e);
        Tooltips.Build(e);
    }

    /// <summary>
    /// A run that starts on another screen than the title (a command line, a test) still gets the music object, the
    /// catalogue's thumbnail lists and the stored settings, as the title's first start would have given it.
    /// </summary>
    public static void Ensure(Engine e)
    {
        if (GlobalValues.isMusicActive || MusicManager.musicController != null || e.Scenes.Find("Music") != null) return;
        var m = Create(e);
        if (GlobalValues.listofList.Count == 0) GlobalValues.initializeListOfList();
        GlobalValues.isMusicActive = true;
        m.applyStoredSettings();
    }

    public static MusicManager Create(Engine e)
    {
        var o = new GameObject(e, "Music");
        var m = o.AddComponent<MusicManager>();
        AudioSource Source(string name, string clip, bool loop = false, bool playOnStart = false)
        {
            var s = new GameObject(e, name, o).AddComponent<AudioSource>();
            s.Clip = e.Resources.LoadClip("Sounds/" + clip);
            s.Loop = loop;
            s.PlayOnStart = playOnStart;
            s.Mute = true;
            return s;
        }
        // The calm pieces in turn, each read from its file as it plays (a missing or damaged one is left out).
        m.musicPieces = Enumerable.Range(1, MusicPieces).Select(n => e.Resources.LoadClip("Sounds/music" + n)).OfType<AudioClip>().ToArray();
        m.backgroundSource = Source("backgroundSource", "music1", playOnStart: true);
        m.backgroundSource.Clip = m.musicPieces.FirstOrDefault();
        m.backgroundSource.Streamed = true;
        m.backgroundSource.Volume = 0.55f;
        m.clickSource = Source("clickSource", "click");
        m.colorButtonSource = Source("colorButtonSource", "colorbutton");
        m.completionSource = Source("completionSource", "completion");
        m.victorySource = Source("victorySource", "success");
        m.paintSource = Source("paintSource", "paint");
        m.paintSource.Volume = 0.5f;
        m.completion = e.Resources.LoadClip("Sounds/completion");
        m.success = e.Resources.LoadClip("Sounds/success");
        o.AddComponent<LoadingScript>();
        o.AddComponent<Sharing>();
        ShareOverlay.Build(e);
        ImportOverlay.Build(e);
        Tooltips.Build(e);
        return m;
    }
}
