namespace PixelZoo.Content.Tests;

/// <summary>The measure that keeps two copies of one picture out of the library.</summary>
public class LikenessTests
{
    // A red ball on the left half with a blue stripe, drawn at any size, optionally mirrored or recoloured.
    private static byte[] Ball(int side, bool mirrored = false, (byte, byte, byte)? ball = null)
    {
        var (r, g, b) = ball ?? ((byte)220, (byte)40, (byte)40);
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int sx = mirrored ? side - 1 - x : x;
                double dx = (sx + 0.5) / side - 0.35, dy = (y + 0.5) / side - 0.5;
                int p = (y * side + x) * 4;
                if (dx * dx + dy * dy < 0.09) { rgba[p] = r; rgba[p + 1] = g; rgba[p + 2] = b; rgba[p + 3] = 255; }
                else if (sx > side * 0.8) { rgba[p + 2] = 200; rgba[p + 3] = 255; }
            }
        return rgba;
    }

    [Theory]
    [InlineData(20, 90, false, false, true)]  // one art as a mini and as a big work
    [InlineData(40, 40, true, false, true)]   // mirrored
    [InlineData(40, 40, false, true, false)]  // same shape in other paints
    public void One_art_at_any_size_or_mirrored_is_one_picture(int a, int b, bool mirror, bool recolour, bool same)
    {
        var first = new PictureLikeness(Ball(a), a, a);
        var second = new PictureLikeness(Ball(b, mirror, recolour ? ((byte)40, (byte)200, (byte)60) : null), b, b);
        Assert.Equal(same, first.SameAs(second));
    }

    [Fact]
    public void Another_shape_is_another_picture()
    {
        var ball = new PictureLikeness(Ball(32), 32, 32);
        var square = new byte[32 * 32 * 4];
        for (int i = 0; i < 32 * 32; i++) { square[i * 4] = 220; square[i * 4 + 1] = 40; square[i * 4 + 2] = 40; square[i * 4 + 3] = 255; }
        Assert.False(ball.SameAs(new PictureLikeness(square, 32, 32)));
    }
}
