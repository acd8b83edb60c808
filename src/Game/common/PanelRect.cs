using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Common;

/// <summary>
/// Tells automation where an open panel's card lies: "panel" (its name) and "panelRect" (left, bottom, width, height
/// in viewport pixels). A closed panel tells nothing, so the open one's values are the dump's.
/// </summary>
public sealed class PanelRect : Component, IStateSource
{
    public GameObject card = null!;

    public object DumpState()
    {
        if (!GameObject.ActiveInHierarchy) return new { };
        var canvas = card.GetComponentInParent<Canvas>();
        float k = canvas?.ScaleFactor ?? 1f;
        var lo = -card.Pivot * card.Size;
        var a = Vector2.Transform(lo, card.WorldMatrix) * k;
        var b = Vector2.Transform(lo + card.Size, card.WorldMatrix) * k;
        var min = Vector2.Min(a, b);
        var size = Vector2.Max(a, b) - min;
        return new { panel = GameObject.Name, panelRect = new[] { MathF.Round(min.X, 1), MathF.Round(min.Y, 1), MathF.Round(size.X, 1), MathF.Round(size.Y, 1) } };
    }
}
