using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// A control's name, and the key that does the same, in a small dark label by it once the mouse has rested on it
/// for a moment. Drawn over every screen, kept alive with the music object; changes only when the control does.
/// </summary>
public sealed class Tooltips : Component, IStateSource
{
    /// <summary>How long the mouse rests on a control before its tooltip shows.</summary>
    public const float DelaySeconds = 0.5f;

    public GameObject label = null!;
    public Text text = null!;

    private Selectable? shown;

    protected override void Update()
    {
        var events = Engine.Events;
        var over = events.Hovered;
        var want = over != null && over.Tooltip.Length > 0 && events.HoverSeconds >= DelaySeconds && events.PressedElement == null ? over : null;
        if (ReferenceEquals(want, shown)) return;
        shown = want;
        label.SetActive(want != null);
        if (want != null) Place(want);
    }

    /// <summary>Above the control, or under it at the top of the screen; inside the screen either way.</summary>
    private void Place(Selectable s)
    {
        // The tooltips outlive the screen: their face follows a change of language.
        text.Font = Look.Bold(Engine);
        text.Value = s.Tooltip;
        var o = s.GameObject;
        var m = o.WorldMatrix;
        var lo = -o.Pivot * o.Size;
        var a = Vector2.Transform(lo, m);
        var b = Vector2.Transform(lo + o.Size, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Measured as drawn, on a line long enough for any tip: a character of Japanese is twice a Latin letter.
        text.GameObject.Size = new Vector2(4000f, text.FontSize * 1.9f);
        var glyphs = TextLayout.For(text).Glyphs.ToList();
        float drawn = glyphs.Count == 0 ? 0 : glyphs.Max(g => g.Origin.X + g.Advance) - glyphs.Min(g => g.Origin.X);
        float width = Math.Max(120f, drawn + 48f), height = text.FontSize * 1.9f;
        label.Size = new Vector2(width, height);
        label.GetChild(0).Size = label.Size;
        var canvas = Engine.Screen.CanvasSize;
        float y = max.Y + 14 + height / 2;
        if (y + height / 2 > canvas.Y) y = min.Y - 14 - height / 2;
        float x = Math.Clamp((min.X + max.X) / 2, width / 2 + 8, Math.Max(width / 2 + 8, canvas.X - width / 2 - 8));
        label.LocalPosition = new Vector3(x, y, 0);
    }

    public object DumpState() => new { hover = Engine.Events.Hovered?.GameObject.Name, tooltip = shown?.Tooltip };

    public static Tooltips Build(Engine e)
    {
        var canvas = Ui.ScreenCanvas(e, "Tooltips", order: 150).GameObject;
        e.Scenes.KeepAlive(canvas);
        var label = Ui.Node(e, "tooltip", canvas, new Vector2(200, 60), Vector2.Zero);
        Ui.Image(label, new Color(0.15f, 0.16f, 0.2f, 0.95f), Look.RoundRect).RaycastTarget = false;
        var line = Ui.Node(e, "text", label, label.Size, new Vector2(0.5f, 0.5f));
        var text = Ui.Text(e, line, "", 32, Look.Paper);
        label.SetActive(false);
        var tips = canvas.AddComponent<Tooltips>();
        tips.label = label;
        tips.text = text;
        return tips;
    }
}
