using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

/// <summary>The category screen, "Category": a scrolling grid of the six categories, the collections and My pictures under a title bar.</summary>
public static class CategoryScene
{
    public const string Name = SceneNames.Category;
    public const float TopHeight = 150f;

    public static void Build(Engine e)
    {
        ScreenCamera.Build(e);
        var ui = Ui.ScreenCanvas(e, "Canvas").GameObject;
        var (back, _) = Ui.TopBar(e, ui, TopHeight, Strings.T("categories.heading"));

        float listHeight = Canvas.ReferenceHeight - TopHeight;
        var view = Ui.Node(e, "categoryList", ui, new Vector2(Canvas.ReferenceWidth, listHeight), new Vector2(0.5f, 0f), new Vector2(0, listHeight / 2));
        // A clear backing takes the wheel and drags between the cards too; a flick glides on, as in the picture list.
        Ui.Image(view, new Color(1, 1, 1, 0));
        var scroll = view.AddComponent<ScrollView>();
        scroll.Inertia = true;
        var content = new GameObject(e, "content", view) { Size = new Vector2(Canvas.ReferenceWidth, listHeight), Pivot = new Vector2(0.5f, 1f) };
        var grid = content.AddComponent<GridLayout>();
        grid.Columns = 2;
        grid.CellSize = new Vector2(470, 560);
        grid.Spacing = new Vector2(40, 40);
        grid.Padding = new Vector2(50, 60);
        scroll.Content = content;

        var loading = Ui.LoadingOverlay(e, ui);
        var relayout = ui.AddComponent<LayoutSwitch>();
        relayout.Wide = p => PlaceWide(p, ui, view, content, grid);

        var managerObject = new GameObject(e, "CategoryManager");
        var manager = managerObject.AddComponent<CategoryManager>();
        manager.cell = CellTemplate();
        manager.parent = content;
        manager.loadingPanel = loading;
        back.AddListener(manager.back);

        // My works from here too, at the right of the bar.
        var works = Ui.Node(e, "myWorks", ui.FindInTree("topIcons")!, new Vector2(250, 90), new Vector2(1f, 0.5f), new Vector2(-145, 0));
        var worksBack = Ui.Image(works, Look.Paper, Look.RoundRect);
        var worksButton = works.AddComponent<Button>();
        worksButton.TargetGraphic = worksBack;
        Ui.Text(e, Ui.Node(e, "label", works, new Vector2(240, 80), new Vector2(0.5f, 0.5f)), Strings.T("home.myWorks"), 34, Look.Ink);
        worksButton.AddListener(() =>
        {
            MusicManager.Play(Sfx.Click);
            e.Scenes.Load(MyWorksScene.Name);
        });
    }

    /// <summary>A category cell: a card button with its icon (child 0) and its name (child 1).</summary>
    /// <summary>The wide card screen: the bar across the top, the cards in four columns (three when narrower).</summary>
    private static void PlaceWide(Placer p, GameObject ui, GameObject view, GameObject content, GridLayout grid)
    {
        var canvas = p.Canvas;
        float listHeight = canvas.Y - TopHeight;
        WideTopBar(p, ui, TopHeight);
        p.Place(ui.FindInTree("myWorks")!, new Vector2(250, 90), new Vector2(1f, 0.5f), new Vector2(-160, 0));
        p.Place(view, new Vector2(canvas.X, listHeight), new Vector2(0.5f, 0f), new Vector2(0, listHeight / 2));
        p.Resize(content, new Vector2(canvas.X, listHeight));
        // Two rows of cards fill the height under the bar; as many columns as the width holds, three at the least.
        float cardHeight = (listHeight - 2 * 40 - 30) / 2;
        var card = new Vector2(cardHeight * 470f / 560f, cardHeight);
        int columns = Math.Clamp((int)((canvas.X - 80 + 30) / (card.X + 30)), 3, 4);
        p.Set(grid, "cells", () => (grid.CellSize, grid.Spacing, grid.Padding, grid.Columns, grid.FitChildren),
            v =>
            {
                (grid.CellSize, grid.Spacing, grid.Padding, grid.Columns, grid.FitChildren) = v;
                // Cards shown smaller get their own size back when the grid stops fitting them.
                if (!v.Item5) foreach (var c in content.Children) c.LocalScale = Vector3.One;
                grid.Invalidate();
            },
            (card, new Vector2(30, 30), new Vector2(40, 40), columns, true));
    }

    /// <summary>A list screen's top bar across the whole width, back at the left and the title in the middle.</summary>
    public static void WideTopBar(Placer p, GameObject ui, float height)
    {
        var top = ui.FindInTree("topIcons")!;
        p.Place(top, new Vector2(p.Canvas.X, height), new Vector2(0.5f, 1f), new Vector2(0, -height / 2));
        p.Place(top.FindInTree("back")!, new Vector2(112, 112), new Vector2(0f, 0.5f), new Vector2(90, 0));
        p.Place(top.FindInTree("title")!, new Vector2(700, 120), new Vector2(0.5f, 0.5f));
    }

    public static Template CellTemplate() => new("categoryCell", e =>
    {
        var o = new GameObject(e, "categoryCell") { Size = new Vector2(470, 560) };
        var card = Ui.Image(o, Look.Paper, Look.RoundRect);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = card;
        var icon = Ui.Node(e, "icon", o, new Vector2(380, 380), new Vector2(0.5f, 0.58f));
        var img = Ui.Image(icon, Color.White);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var name = Ui.Node(e, "name", o, new Vector2(440, 100), new Vector2(0.5f, 0.13f));
        Ui.Text(e, name, "", 52, Look.Ink);
        // "finished / total", small under the name.
        var count = Ui.Node(e, "count", o, new Vector2(440, 50), new Vector2(0.5f, 0.04f));
        Ui.Text(e, count, "", 36, Look.Ink);
        return o;
    });
}
