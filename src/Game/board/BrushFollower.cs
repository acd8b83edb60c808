using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>Keeps the brush indicator under the pointer, in the selected colour, while drag painting shows it.</summary>
public sealed class BrushFollower : Component
{
    public GameManager? board;

    protected override void Update()
    {
        var canvasPoint = Engine.Events.ToCanvas(Input.MousePosition);
        var parentMin = -(GameObject.Parent?.Pivot ?? Vector2.Zero) * (GameObject.Parent?.Size ?? Vector2.Zero);
        GameObject.LocalPosition = new Vector3(parentMin + canvasPoint, 0);
        if (board == null || GameObject.ChildCount == 0) return;
        var dot = GameObject.GetChild(0).GetComponent<Image>();
        if (dot != null) dot.Color = board.currentColor with { A = 1f };
    }
}
