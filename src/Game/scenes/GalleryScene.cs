using System.Numerics;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

/// <summary>The picture list, "Gallery": the category's name over a scrolling list of two thumbnails a row.</summary>
public static class GalleryScene
{
    public const string Name = SceneNames.Gallery;
    public const float TopHeight = 150f, FooterHeight = 110f;
    /// <summary>A row of the list is <see cref="SimpleDemo.RowSize"/> list units; the list is drawn this much larger.</summary>
    public const float ListScale = 2.6f;

    public static void Build(Engine e)
    {
        ScreenCamera.Build(e);
        var ui = Ui.ScreenCanvas(e, "UI").GameObject;
        var (back, title) = Ui.TopBar(e, ui, TopHeight, "");

        // The list works in its own units (rows of 190); its object is scaled up to the screen.
        float listHeight = (Canvas.ReferenceHeight - TopHeight - FooterHeight) / ListScale;
        float listWidth = Canvas.ReferenceWidth / ListScale;
        var view = Ui.Node(e, "pictureList", ui, new Vector2(listWidth, listHeight), new Vector2(0.5f, 0f),
            new Vector2(0, FooterHeight + listHeight * ListScale / 2));
        view.LocalScale = new Vector3(ListScale, ListScale, 1);
        Ui.Image(view, new Color(1, 1, 1, 0));
        var list = view.AddComponent<RecyclingListView>();
        list.Spacing = 8;
        list.Padding = 12;

        // Child 2 of the canvas named "Canvas" is the loading overlay a picture cell shows; above everything else.
        var overlayCanvas = Ui.ScreenCanvas(e, "Canvas", order: 10).GameObject;
        new GameObject(e, "toastPlace", overlayCanvas);
        new GameObject(e, "spare", overlayCanvas);
        Ui.LoadingOverlay(e, overlayCanvas);

        var footer = Ui.Node(e, "links", ui, new Vector2(Canvas.ReferenceWidth, FooterHeight), new Vector2(0.5f, 0f), new Vector2(0, FooterHeight / 2));
        var privacy = LinkButton(e, footer, "privacyPolicy", Strings.T("list.privacy"), new Vector2(0.3f, 0.5f));
        var terms = LinkButton(e, footer, "termofUse", Strings.T("list.terms"), new Vector2(0.7f, 0.5f));

        var (rating, card) = Ui.Panel(e, ui, "ratingPanel", Strings.T("rate.heading"), new Vector2(860, 620));
        var ask = Ui.Node(e, "ask", card, new Vector2(760, 160), new Vector2(0.5f, 0.55f));
        var askText = Ui.Text(e, ask, Strings.T("rate.ask"), 40, Look.Ink);
        askText.Font = Look.Regular(e);
        askText.WordWrap = true;
        var yes = Ui.IconButton(e, "yesRating", card, new Vector2(340, 130), new Vector2(0.5f, 0.2f), new Vector2(-190, 0),
            Look.IconStar, Strings.T("rate.yes"), Look.Accent, Look.Paper);
        var no = Ui.IconButton(e, "noRating", card, new Vector2(340, 130), new Vector2(0.5f, 0.2f), new Vector2(190, 0),
            Look.IconXmark, Strings.T("rate.later"), Look.Panel, Look.Ink);

        var managerObject = new GameObject(e, "ListManager");
        var manager = managerObject.AddComponent<ListManager>();
        manager.ratingPanel = rating;
        manager.pictureList = view;
        manager.GalleryText = title;
        var demo = managerObject.AddComponent<SimpleDemo>();
        demo.scroller = list;
        demo.cellViewPrefab = RowTemplate(listWidth - 2 * list.Padding);

        // The sort button at the right of the bar, saying the order the list is in.
        var sort = Ui.Node(e, "sort", ui.FindInTree("topIcons")!, new Vector2(250, 90), new Vector2(1f, 0.5f), new Vector2(-145, 0));
        var sortBack = Ui.Image(sort, Look.Paper, Look.RoundRect);
        var sortButton = sort.AddComponent<Button>();
        sortButton.TargetGraphic = sortBack;
        var sortText = Ui.Text(e, Ui.Node(e, "sortLabel", sort, new Vector2(240, 80), new Vector2(0.5f, 0.5f)),
            ListSort.Label(ListSort.Current(e)), 32, Look.Ink);
        demo.sortLabel = sortText;
        sortButton.AddListener(demo.nextSort);

        var own = managerObject.AddComponent<OwnPictureList>();
        var (deletePanel, deleteCard) = Ui.Panel(e, ui, "deletePanel", Strings.T("mine.deleteAsk"), new Vector2(860, 560));
        var warn = Ui.Node(e, "warn", deleteCard, new Vector2(760, 120), new Vector2(0.5f, 0.55f));
        var warnText = Ui.Text(e, warn, Strings.T("mine.deleteWarn"), 40, Look.Ink);
        warnText.Font = Look.Regular(e);
        warnText.WordWrap = true;
        var deleteYes = Ui.IconButton(e, "deleteYes", deleteCard, new Vector2(340, 130), new Vector2(0.5f, 0.2f), new Vector2(-190, 0),
            Look.IconTrash, Strings.T("mine.delete"), Look.Accent, Look.Paper);
        var deleteNo = Ui.IconButton(e, "deleteNo", deleteCard, new Vector2(340, 130), new Vector2(0.5f, 0.2f), new Vector2(190, 0),
            Look.IconXmark, Strings.T("common.keep"), Look.Panel, Look.Ink);
        var hint = Ui.Node(e, "emptyHint", ui, new Vector2(900, 400), new Vector2(0.5f, 0.6f));
        var hintText = Ui.Text(e, hint, Strings.T("mine.empty"), 48, Look.Ink);
        hintText.Font = Look.Regular(e);
        hintText.WordWrap = true;
        // Over the list's lower right corner, in My pictures only, with or without pictures in it.
        var choose = Ui.IconButton(e, "choosePicture", ui, ChooseSize, new Vector2(1f, 0f), ChooseOffset,
            Look.IconFolder, Strings.T("mine.choose"), Look.Accent, Look.Paper);
        var chooser = PictureChooser.Build(e, ui, managerObject);
        choose.AddListener(chooser.choosePicture);
        own.deletePanel = deletePanel;
        own.emptyHint = hint;
        own.chooseButton = choose.GameObject;
        deleteYes.AddListener(own.confirmDelete);
        deleteNo.AddListener(own.keepPicture);
        // Enter keeps the picture; only a press of Delete itself deletes it.
        Ui.PanelKeys(deletePanel, own.closeQuestion, deleteNo);
        demo.deleteListener = own.askDelete;

        var tallRows = demo.cellViewPrefab;
        int lastPerRow = 2;
        float lastWidth = listWidth - 2 * list.Padding;
        var relayout = ui.AddComponent<LayoutSwitch>();
        relayout.Wide = p => PlaceWide(p, ui, view, footer, hint, choose.GameObject, WideListScale(e.Screen));
        relayout.Changed = layout =>
        {
            float width = view.Size.X - 2 * list.Padding;
            int perRow = layout == ScreenLayout.Wide ? WidePerRow(width) : 2;
            if (perRow != lastPerRow || width != lastWidth)
            {
                lastPerRow = perRow;
                lastWidth = width;
                demo.SetPerRow(perRow, perRow == 2 && layout == ScreenLayout.Tall ? tallRows : RowTemplate(width, perRow));
            }
        };

        back.AddListener(manager.back);
        privacy.AddListener(manager.privacyPolicy);
        terms.AddListener(manager.termofUse);
        yes.AddListener(manager.yesRating);
        no.AddListener(manager.noRating);
        // Enter on the prompt means Later: a key pressed on for the list must not open the store.
        Ui.PanelKeys(rating, () => manager.panelCloseAnimation(rating), no);
    }

    /// <summary>Pictures a row of the wide list holds: cells about as wide as they are high, four at the least.</summary>
    public static int WidePerRow(float width) => Math.Max(4, (int)((width + 8) / (SimpleDemo.RowSize + 8)));

    private static readonly Vector2 ChooseSize = new(500, 120), ChooseOffset = new(-280, FooterHeight + 90);

    /// <summary>The footer's height in the wide layout, where the links are one small line.</summary>
    public const float WideFooterHeight = 64f;
    /// <summary>A row of the wide list on the screen, in logical pixels: 2.5 rows show in a 1536 × 864 window, more in a larger one.</summary>
    public const float WideRowPixels = 260f;

    /// <summary>How much larger the wide list is drawn: rows of a fixed size on the screen, so a larger window shows more.</summary>
    public static float WideListScale(Screen screen)
    {
        float rowCanvas = WideRowPixels * screen.DisplayScale / Math.Max(1e-3f, screen.CanvasScale);
        return Math.Clamp(rowCanvas / (SimpleDemo.RowSize + 8), 0.8f, ListScale);
    }

    /// <summary>The wide picture list: the bar across the top, the list across the width, the links below.</summary>
    private static void PlaceWide(Placer p, GameObject ui, GameObject view, GameObject footer, GameObject hint, GameObject choose, float scale)
    {
        var canvas = p.Canvas;
        CategoryScene.WideTopBar(p, ui, TopHeight);
        p.Place(ui.FindInTree("sort")!, new Vector2(250, 90), new Vector2(1f, 0.5f), new Vector2(-160, 0));
        float listHeight = (canvas.Y - TopHeight - WideFooterHeight) / scale;
        float listWidth = canvas.X / scale;
        p.Place(view, new Vector2(listWidth, listHeight), new Vector2(0.5f, 0f), new Vector2(0, WideFooterHeight + listHeight * scale / 2));
        p.Scale(view, scale);
        p.Place(footer, new Vector2(canvas.X, WideFooterHeight), new Vector2(0.5f, 0f), new Vector2(0, WideFooterHeight / 2));
        foreach (var (name, x) in new[] { ("privacyPolicy", 0.4f), ("termofUse", 0.6f) })
        {
            var link = footer.FindInTree(name)!;
            p.Place(link, new Vector2(300, 56), new Vector2(x, 0.5f));
            var label = link.FindInTree("label")!;
            p.Resize(label, new Vector2(300, 56));
            var text = label.GetComponent<Text>()!;
            p.Set(text, "fontSize", () => text.FontSize, v => text.FontSize = v, 28f);
        }
        p.Place(hint, new Vector2(900, 400), new Vector2(0.5f, 0.55f));
        p.Place(choose, ChooseSize, new Vector2(1f, 0f), new Vector2(ChooseOffset.X, WideFooterHeight + 90));
    }

    private static Button LinkButton(Engine e, GameObject parent, string name, string caption, Vector2 anchor)
    {
        var o = Ui.Node(e, name, parent, new Vector2(420, 90), anchor);
        // The clear image makes the whole 420 by 90 area the link's target, not just its letters.
        Ui.Image(o, new Color(1, 1, 1, 0));
        var b = o.AddComponent<Button>();
        var label = Ui.Node(e, "label", o, o.Size, new Vector2(0.5f, 0.5f));
        var t = Ui.Text(e, label, caption, 36, Look.Ink);
        t.Font = Look.Regular(e);
        return b;
    }

    /// <summary>A row: two picture cells side by side, each a button whose child 0 is its picture image.</summary>
    public static Template RowTemplate(float width, int perRow = 2) => new("row", e =>
    {
        var row = new GameObject(e, "row") { Size = new Vector2(width, SimpleDemo.RowSize), Pivot = new Vector2(0.5f, 1f) };
        var view = row.AddComponent<CellView>();
        view.galleryImages = new Image[perRow];
        float cell = (width - 8 * (perRow - 1)) / perRow;
        for (int i = 0; i < perRow; i++)
        {
            var button = new GameObject(e, "cell" + i, row) { Size = new Vector2(cell, SimpleDemo.RowSize) };
            button.LocalPosition = new Vector3(-width / 2 + cell / 2 + i * (cell + 8), -SimpleDemo.RowSize / 2, 0);
            var card = Ui.Image(button, Look.Paper, Look.RoundRect);
            var b = button.AddComponent<Button>();
            b.TargetGraphic = card;
            var listener = button.AddComponent<ButtonListener>();
            b.AddListener(listener.buttonClick);
            var picture = new GameObject(e, "picture", button) { Size = button.Size - new Vector2(16, 16) };
            var image = picture.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            view.galleryImages[i] = image;
            // Finished or how far: a small pill in the card's upper right corner.
            // (In list units, which the list draws ListScale times larger.)
            var mark = Ui.Node(e, "mark", button, new Vector2(44, 22), new Vector2(1f, 1f), new Vector2(-30, -17));
            Ui.Image(mark, Look.Paper, Look.RoundRect).RaycastTarget = false;
            var value = Ui.Node(e, "value", mark, mark.Size, new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f));
            Ui.Text(e, value, "", 13, Look.Ink);
            var edge = Ui.Node(e, "edge", mark, mark.Size, new Vector2(0.5f, 0.5f));
            Ui.Image(edge, Look.Line, Look.RoundRect).RaycastTarget = false;
            mark.SetActive(false);
            // A finished picture can be watched repainting itself: a small play button in the card's other corner.
            var replay = Ui.Node(e, "replay", button, new Vector2(30, 30), new Vector2(0f, 1f), new Vector2(22, -22));
            var replayDisc = Ui.Image(replay, Look.Accent, Look.Circle);
            var replayButton = replay.AddComponent<Button>();
            replayButton.TargetGraphic = replayDisc;
            replayButton.AddListener(listener.replayClick);
            var replayIcon = Ui.Node(e, "icon", replay, replay.Size, new Vector2(0.5f, 0.5f), new Vector2(1, 0));
            Ui.Text(e, replayIcon, char.ConvertFromUtf32(Look.IconPlay), 13, Look.Paper).Font = Look.IconFont(e);
            replay.SetActive(false);
            // One's own pictures can be deleted: a small bin in the lower right corner (shown only there), clear of
            // the replay button and the mark above.
            var remove = Ui.Node(e, "deletePicture", button, new Vector2(34, 34), new Vector2(1f, 0f), new Vector2(-25, 25));
            var bin = Ui.Image(remove, Look.Paper, Look.Circle);
            var removeButton = remove.AddComponent<Button>();
            removeButton.TargetGraphic = bin;
            var glyph = Ui.Node(e, "icon", remove, remove.Size, new Vector2(0.5f, 0.5f));
            Ui.Text(e, glyph, char.ConvertFromUtf32(Look.IconTrash), 17, Look.Ink).Font = Look.IconFont(e);
            remove.SetActive(false);
        }
        return row;
    });
}
