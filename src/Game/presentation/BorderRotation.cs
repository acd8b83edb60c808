using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>Makes a patterned border run: scrolls the texture of the image on its own object sideways.</summary>
public sealed class BorderRotation : Component
{
    /// <summary>Scroll speed; the offset moves 3 × speed texture widths a second.</summary>
    public float speed;

    /// <summary>The current texture offset (u, v).</summary>
    public Vector2 Values;

    private Image? image;

    protected override void Start() => image = GameObject.GetComponent<Image>();

    protected override void Update()
    {
        Values.X += Time.DeltaTime * speed * 3f;
        // Keeps one whole texture in view; only where it starts moves.
        if (image != null) image.UvRect = new Vector4(Values.X, Values.Y, 1f, 1f);
    }
}
