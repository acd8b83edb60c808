/*
 * Builds interface objects in code, from bare nodes up to captioned buttons and a screen canvas.
 * Node does the placing, and the button builders add an image, a button and a child label on top
 * of it. Positions are worked out once from the parent's size and pivot at that moment, so a
 * parent must have its final size before children are added.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>Small builders for scene data: interface objects placed on the 1080 × 1920 reference.</summary>
public static class Ui
{
    /// <summary>An object whose centre sits at <paramref name="anchor"/> of its parent's rectangle (0..1 each way), moved by <paramref name="offset"/>.</summary>
    public static GameObject Node(Engine e, string name, GameObject parent, Vector2 size, Vector2 anchor, Vector2 offset = default)
    {
        var o = new GameObject(e, name, parent) { Size = size };
        // Local positions count from the parent's pivot, so its lower left corner lies at minus
        // pivot times size. A 200 × 100 parent with pivot (0.5, 0.5) starts at (-100, -50), and
        // anchor (0.5, 1) then gives (0, 50), the middle of its top edge.
        var parentMin = -parent.Pivot * parent.Size;
        var p = parentMin + anchor * parent.Size + offset;
        o.LocalPosition = new Vector3(p, 0);
        return o;
    }

    public static Image Image(GameObject o, Color color, Sprite? sprite = null)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Sliced = sprite?.Border != System.Numerics.Vector4.Zero;
        return img;
    }

    public static Text Text(Engine e, GameObject o, string value, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = o.AddComponent<Text>();
        t.Font = Look.Bold(e);
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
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
        var label = Node(e, "label", o, size, new Vector2(0.5f, 0.5f));
        // An empty caption leaves the icon alone, without the two spaces that would push it off
        // centre. The text scales with the button: a height of 120 gives size 50.4.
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
        var label = Node(e, "icon", o, o.Size, new Vector2(0.5f, 0.5f));
        var t = Text(e, label, char.ConvertFromUtf32(icon), 52, Look.Ink);
        // Replaces the bold font that Text has just set.
        t.Font = Look.IconFont(e);
        return b;
    }

    public static Canvas ScreenCanvas(Engine e, string name, int order = 0)
    {
        // With the pivot at zero, children's local positions run from the canvas corner, so anchor
        // (0.5, 0.5) lands at (540, 960).
        var o = new GameObject(e, name) { Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), Pivot = Vector2.Zero };
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }
}
