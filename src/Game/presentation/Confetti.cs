using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>The finish view's victory effect: shown when a picture is complete.</summary>
public static class Confetti
{
    public static GameObject Build(Engine e, GameObject ui)
    {
        var o = Ui.Node(e, "confeti", ui, ui.Size, new System.Numerics.Vector2(0.5f, 0.5f));
        o.SetActive(false);
        return o;
    }
}
