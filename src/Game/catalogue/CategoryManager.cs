using System.Globalization;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The category screen: one cell per category with its icon and name; a tap chooses the category and opens its
/// picture list, loading its thumbnails first on the first visit of the run. The list reopens where it was left.
/// </summary>
public sealed class CategoryManager : Component, IStateSource
{
    public Template cell = null!;
    public GameObject parent = null!;
    public GameObject loadingPanel = null!;

    private ScrollView? Scroll => parent.Parent?.GetComponent<ScrollView>();

    protected override void Start()
    {
        instantiation();
        if (Scroll != null)
        {
            // The content is laid out by now only if its size is final: lay it out first, then restore.
            parent.GetComponent<GridLayout>()?.Arrange();
            Scroll.VerticalNormalizedPosition = GlobalValues.verticalPosition;
        }
    }

    public void instantiation()
    {
        foreach (int a in GlobalValues.CardCategories())
        {
            var copy = cell.Instantiate(Engine, parent);
            copy.Name = "category" + a.ToString(CultureInfo.InvariantCulture);
            copy.GetComponent<Button>()!.AddListener(categorySelection);
            var icon = copy.GetChild(0).GetComponent<Image>();
            if (icon != null) icon.Sprite = Engine.Resources.LoadSprite("Category/" + a.ToString(CultureInfo.InvariantCulture));
            var name = copy.GetChild(1).GetComponent<Text>();
            if (name != null) name.Value = GlobalValues.CategoryName(a);
            if (a == OwnPictures.Category) OwnPictures.DressCard(Engine, copy);
            // How far the player is with it, from the library's own record: no picture file is opened for this.
            var count = copy.FindInTree("count")?.GetComponent<Text>();
            if (count != null)
                count.Value = GlobalValues.IsShipped(a)
                    ? LibraryProgress.Finished(Engine.Files, a).ToString(CultureInfo.InvariantCulture) + " / " + GlobalValues.ModelCount(a).ToString(CultureInfo.InvariantCulture)
                    : GlobalValues.ModelCount(a, Engine).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Update()
    {
        // Kept as it moves: the screen can also be left from outside it (the import preview's Add).
        KeepScroll();
        if (Input.GetKeyDown(Key.Escape))
        {
            KeepScroll();
            Engine.Scenes.Load(SceneNames.Home);
        }
    }

    public void categorySelection()
    {
        MusicManager.Play(Sfx.Click);
        var pressed = Engine.Events.CurrentSelected;
        if (pressed == null || pressed.Parent != parent) return;
        GlobalValues.currentCategory = GlobalValues.CardCategories().ElementAt(pressed.SiblingIndex);
        KeepScroll();
        loadingPanel.SetActive(true);
        var list = GlobalValues.currentCategory < GlobalValues.listofList.Count ? GlobalValues.listofList[GlobalValues.currentCategory] : null;
        if (list is { Count: > 0 })
        {
            Engine.Scenes.Load(SceneNames.Gallery);
        }
        else
        {
            var music = Engine.Scenes.Find("Music");
            if (music != null) music.SendMessage(nameof(LoadingScript.loadAllSprites));
            else Engine.Scenes.Load(SceneNames.Gallery);
        }
    }

    public void back()
    {
        MusicManager.Play(Sfx.Click);
        KeepScroll();
        Engine.Scenes.Load(SceneNames.Home);
    }

    private void KeepScroll()
    {
        if (Scroll != null) GlobalValues.verticalPosition = Scroll.VerticalNormalizedPosition;
    }

    public object DumpState() => new
    {
        categories = parent.Children.Select(c => c.GetChild(1).GetComponent<Text>()?.Value ?? "").ToArray(),
        counts = parent.Children.Select(c => c.FindInTree("count")?.GetComponent<Text>()?.Value ?? "").ToArray(),
        verticalPosition = Scroll?.VerticalNormalizedPosition ?? 1f,
        loading = loadingPanel.ActiveSelf,
    };
}
