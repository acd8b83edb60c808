using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Common;

/// <summary>Small builders for scene data: interface objects placed on the 1080 × 1920 reference.</summary>
public static class Ui
{
    /// <summary>An object whose centre sits at <paramref name="anchor"/> of its parent's rectangle (0..1 each way), moved by <paramref name="offset"/>.</summary>
    public static GameObject Node(Engine e, string name, GameObject parent, Vector2 size, Vector2 anchor, Vector2 offset = default)
    {
        var o = new GameObject(e, name, parent) { Size = size };
        var parentMin = -parent.Pivot * parent.Size;
        var p = parentMin + anchor * parent.Size + offset;
        o.LocalPosition = new Vector3(p, 0);
        return o;
    }

    public static Image Image(GameObject o, Color color, Sprite? sprite = null)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        // Plain panels take their white from the shapes' texture, so drawing them switches no texture.
        img.Sprite = sprite ?? Look.Solid;
        img.Sliced = sprite?.Border != System.Numerics.Vector4.Zero;
        return img;
    }

    /// <summary>The least share of its size a text shrinks to, to fit its control.</summary>
    public const float MinTextShare = 0.7f;

    public static Text Text(Engine e, GameObject o, string value, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = o.AddComponent<Text>();
        t.Font = Look.Bold(e);
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        // A text longer in another language than in English is drawn a little smaller rather than past its control.
        t.MinFontSize = size * MinTextShare;
        return t;
    }

    /// <summary>A rounded button with an icon and an optional caption.</summary>
    public static Button IconButton(Engine e, string name, GameObject parent, Vector2 size, Vector2 anchor, Vector2 offset,
        int icon, string caption, Color background, Color ink)
    {
        var o = Node(e, name, parent, size, anchor, offset);
        var img = Image(o, background, Look.RoundRect);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        // A little room kept at either end, so a long caption shrinks before it touches the button's edge.
        var label = Node(e, "label", o, size - new Vector2(Math.Min(40f, size.X * 0.1f), 0), new Vector2(0.5f, 0.5f));
        Text(e, label, caption.Length > 0 ? char.ConvertFromUtf32(icon) + "  " + caption : char.ConvertFromUtf32(icon), size.Y * 0.42f, ink);
        return b;
    }

    /// <summary>A round icon button of the top bar.</summary>
    public static Button RoundIcon(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 offset, int icon)
    {
        var o = Node(e, name, parent, new Vector2(112, 112), anchor, offset);
        Image(o, Look.Paper, Look.Circle);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = o.GetComponent<Image>();
        b.Round = true;
        var label = Node(e, "icon", o, o.Size, new Vector2(0.5f, 0.5f));
        var t = Text(e, label, char.ConvertFromUtf32(icon), 52, Look.Ink);
        t.Font = Look.IconFont(e);
        return b;
    }

    /// <summary>Gives the named controls under <paramref name="root"/> their tooltips: what each does, and its key.</summary>
    public static void Tooltips(GameObject root, params (string Name, string Tip)[] tips)
    {
        foreach (var (name, tip) in tips)
            if (root.FindInTree(name)?.GetComponent<Selectable>() is { } s) s.Tooltip = tip;
    }

    public static Canvas ScreenCanvas(Engine e, string name, int order = 0)
    {
        var o = new GameObject(e, name) { Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), Pivot = Vector2.Zero };
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>The bar across the top of a list screen: back on the left, the title in the middle.</summary>
    public static (Button Back, Text Title) TopBar(Engine e, GameObject ui, float height, string title)
    {
        var top = Node(e, "topIcons", ui, new Vector2(Canvas.ReferenceWidth, height), new Vector2(0.5f, 1f), new Vector2(0, -height / 2));
        Image(top, Look.Panel);
        var back = RoundIcon(e, "back", top, new Vector2(0f, 0.5f), new Vector2(90, 0), Look.IconBack);
        back.Tooltip = Strings.T("tip.back");
        var titleNode = Node(e, "title", top, new Vector2(700, 120), new Vector2(0.5f, 0.5f));
        return (back, Text(e, titleNode, title, 66, Look.Ink));
    }

    /// <summary>
    /// A pop-up panel: its content (child 0, scaled by the panel animation, hidden until opened) is a shade that takes
    /// every press, so nothing behind it is touched, with a card on it and a heading at the card's top.
    /// </summary>
    public static (GameObject Panel, GameObject Card) Panel(Engine e, GameObject parent, string name, string heading, Vector2 size)
    {
        var panel = Node(e, name, parent, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), new Vector2(0.5f, 0.5f));
        panel.AddComponent<Stretch>();
        var card = PanelContent(e, panel, heading, size);
        panel.SetActive(false);
        return (panel, card);
    }

    /// <summary>
    /// What the keys do on an open panel: Escape does <paramref name="back"/> (closes it, as every back key does,
    /// without the click); Enter presses <paramref name="defaultButton"/>, never the one that deletes or quits.
    /// </summary>
    public static void PanelKeys(GameObject panel, Action back, Button? defaultButton)
    {
        var modal = panel.GetComponent<Modal>() ?? panel.AddComponent<Modal>();
        modal.Back = back;
        modal.DefaultButton = defaultButton;
    }

    /// <summary>
    /// The shade and the card of a panel, as the panel's first child; returns the card. The panel owns the keys while
    /// it is open (<see cref="PanelKeys"/> says what Escape and Enter do).
    /// </summary>
    public static GameObject PanelContent(Engine e, GameObject panel, string heading, Vector2 size)
    {
        if (panel.GetComponent<Modal>() == null) panel.AddComponent<Modal>();
        var content = Node(e, "content", panel, panel.Size, new Vector2(0.5f, 0.5f));
        content.LocalScale = Vector3.Zero;
        content.AddComponent<Stretch>();
        Image(content, Look.Shade);
        content.AddComponent<Button>();
        var card = Node(e, "card", content, size, new Vector2(0.5f, 0.5f));
        // A card taller than a wide screen is drawn smaller rather than cut.
        card.AddComponent<ShrinkToFit>();
        Image(card, Look.Paper, Look.RoundRect);
        panel.AddComponent<PanelRect>().card = card;
        if (heading.Length > 0)
        {
            var label = Node(e, "heading", card, new Vector2(size.X - 80, 110), new Vector2(0.5f, 1f), new Vector2(0, -80));
            Text(e, label, heading, 64, Look.Ink);
        }
        return card;
    }

    /// <summary>A settings row: icon and caption on the left, a switch on the right whose knob shows while on.</summary>
    public static Toggle Switch(Engine e, GameObject card, string name, string caption, int icon, Vector2 anchor)
    {
        var rowObject = Ui.Node(e, name, card, new Vector2(720, 130), anchor);
        var label = Ui.Node(e, "label", rowObject, new Vector2(440, 120), new Vector2(0.33f, 0.5f));
        Ui.Text(e, label, char.ConvertFromUtf32(icon) + "  " + caption, 56, Look.Ink, TextAlign.MiddleLeft);
        var track = Ui.Node(e, "switch", rowObject, new Vector2(200, 100), new Vector2(0.85f, 0.5f));
        var trackImage = Ui.Image(track, Look.Line, Look.RoundRect);
        var toggle = track.AddComponent<Toggle>();
        toggle.TargetGraphic = trackImage;
        // The off knob lies under the "on" layer, which covers it whole while the switch is on.
        var knobOff = Ui.Node(e, "knobOff", track, new Vector2(84, 84), new Vector2(0f, 0.5f), new Vector2(50, 0));
        Ui.Image(knobOff, Look.Paper, Look.Circle).RaycastTarget = false;
        var on = Ui.Node(e, "on", track, track.Size, new Vector2(0.5f, 0.5f));
        Ui.Image(on, Look.Accent, Look.RoundRect).RaycastTarget = false;
        var knobOn = Ui.Node(e, "knob", on, new Vector2(84, 84), new Vector2(1f, 0.5f), new Vector2(-50, 0));
        Ui.Image(knobOn, Look.Paper, Look.Circle).RaycastTarget = false;
        toggle.Graphic = on;
        // Both switches start off; the title's start step turns them on from the stored settings.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>
    /// A card with a word of what is happening, over the whole screen, which takes every press. Only the card is
    /// drawn: a shade over the whole screen cost a software renderer nearly half a still screen's frame again on every
    /// frame of a load.
    /// </summary>
    public static GameObject LoadingOverlay(Engine e, GameObject ui, string? text = null)
    {
        var loading = Ui.Node(e, "loadingPanel", ui, ui.Size, new Vector2(0.5f, 0.5f));
        loading.AddComponent<Stretch>();
        // Clear, so it is never drawn, but it catches the presses.
        Ui.Image(loading, Color.Clear);
        loading.AddComponent<Button>();
        var card = Ui.Node(e, "card", loading, new Vector2(640, 200), new Vector2(0.5f, 0.5f));
        Ui.Image(card, Look.Ink.WithAlpha(0.85f), Look.RoundRect).RaycastTarget = false;
        var label = Ui.Node(e, "label", card, new Vector2(600, 120), new Vector2(0.5f, 0.5f));
        Ui.Text(e, label, text ?? Strings.T("common.loading"), 64, Look.Paper);
        loading.SetActive(false);
        return loading;
    }
}
