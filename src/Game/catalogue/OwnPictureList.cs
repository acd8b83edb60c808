using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The picture list's part for "My pictures": a delete button on every picture, the question before it goes, and a
/// word on how to bring a picture in while there is none.
/// </summary>
public sealed class OwnPictureList : Component, IStateSource
{
    public GameObject deletePanel = null!;
    public GameObject emptyHint = null!;
    /// <summary>"Choose a picture…", shown in My pictures.</summary>
    public GameObject chooseButton = null!;

    /// <summary>The picture the question is about, or -1.</summary>
    public int pendingDelete = -1;

    private static bool Showing => GlobalValues.currentCategory == OwnPictures.Category;

    protected override void Start()
    {
        emptyHint.SetActive(Showing && OwnPictures.Count(Engine) == 0);
        chooseButton.SetActive(Showing);
    }

    /// <summary>A delete button's press: the model is the name of its cell's picture.</summary>
    public void askDelete()
    {
        var pressed = Engine.Events.CurrentSelected;
        var picture = pressed?.Parent?.GetChild(0);
        if (picture == null || !int.TryParse(picture.Name, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int model)) return;
        MusicManager.Play(Sfx.Click);
        pendingDelete = model;
        deletePanel.SetActive(true);
        PanelTransition.Open(Engine, deletePanel);
    }

    public void confirmDelete()
    {
        MusicManager.Play(Sfx.Click);
        int model = pendingDelete;
        pendingDelete = -1;
        deletePanel.SetActive(false);
        if (!OwnPictures.Delete(Engine, model)) return;
        // The list is read again, thumbnails and marks, with the later pictures a number down.
        var music = Engine.Scenes.Find("Music");
        if (music != null) music.SendMessage(nameof(LoadingScript.loadAllSprites));
        else Engine.Scenes.Load(SceneNames.Gallery);
    }

    public void keepPicture()
    {
        MusicManager.Play(Sfx.Click);
        pendingDelete = -1;
        deletePanel.SetActive(false);
    }

    /// <summary>The back key on the question: the picture stays, as with Keep, without the click.</summary>
    public void closeQuestion()
    {
        pendingDelete = -1;
        deletePanel.SetActive(false);
    }

    public object DumpState() => new
    {
        deletePanel = deletePanel.ActiveSelf,
        ownPictures = OwnPictures.Count(Engine),
    };
}
