using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>A rectangle of a texture with a pivot, shown at a number of texels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectInt rect, Vector2 pivot, float pixelsPerUnit, string name = "")
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public static Sprite Whole(Texture2D texture, float pixelsPerUnit = 1f, string name = "") =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    public string Name { get; }
    /// <summary>Border in texels (left, bottom, right, top) that a sliced image keeps unstretched.</summary>
    public System.Numerics.Vector4 Border { get; init; }
    public Texture2D Texture { get; }
    public RectInt Rect { get; }
    /// <summary>Normalised pivot within the rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in local units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Lower-left corner in local units.</summary>
    public Vector2 Min => -Pivot * Size;
}

/// <summary>A material's main-texture tiling: how often the texture repeats across the sprite.</summary>
public sealed class Material
{
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;
}

/// <summary>Draws a sprite in the world, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public Material Material { get; } = new();

    /// <summary>World-space axis-aligned bounds of the shown sprite.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (Sprite == null) { var p = GameObject.Position; return (new(p.X, p.Y), new(p.X, p.Y)); }
            var m = GameObject.WorldMatrix;
            var a = Vector2.Transform(Sprite.Min, m);
            var b = Vector2.Transform(Sprite.Min + Sprite.Size, m);
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}
