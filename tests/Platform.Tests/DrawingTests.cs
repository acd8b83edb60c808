/*
 * Checks the draw list the engine builds for a scene: sprites, sliced images, text layout, texture
 * uploads, pressed tints and the unchanged-frame flag. A test describes its scene in a lambda
 * given to the harness, steps frames, and then reads commands, quads, texts and uploads from the
 * host's recording renderer. Constructing the harness already draws a first frame, so uploads read
 * after a later step hold only what has changed since. The small builders below keep the scenes
 * short, and Lay does the same for tests that need only one laid-out text.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>What the engine hands the renderer each frame, read back from the headless host's recording renderer.</summary>
public class DrawingTests : IDisposable
{
    private static readonly Color Sky = new(0.2f, 0.4f, 0.6f, 1f);
    private Harness? h;

    public void Dispose() => h?.Dispose();

    private static string FontFile(string name) => Path.Combine(GameResources.DefaultRoot(), "Fonts", name);
    /// <summary>
    /// Shared by all tests of the class together with its atlas, so whether a given test sees the
    /// atlas uploaded depends on what was drawn before it.
    /// </summary>
    private static readonly Font Numbers = new(FontFile("Nunito-Bold.ttf"));

    private static Camera NewCamera(Engine e)
    {
        var cam = new GameObject(e, "Main Camera").AddComponent<Camera>();
        cam.Background = Sky;
        return cam;
    }

    private static GameObject Picture(Engine e, string name, Texture2D tex, int order, float x = 0)
    {
        var o = new GameObject(e, name) { LocalPosition = new Vector3(x, 0, 0) };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Whole(tex, 16f, name);
        r.SortingOrder = order;
        return o;
    }

    private static Canvas ScreenCanvas(Engine e, string name = "Canvas")
    {
        var c = new GameObject(e, name).AddComponent<Canvas>();
        return c;
    }

    /// <summary>
    /// The centre is relative to the parent. Straight under a screen canvas, (540, 960) is the
    /// middle of the 1080 × 1920 screen; under another box, zero is that box's own centre.
    /// </summary>
    private static GameObject Box(Engine e, string name, GameObject parent, Vector2 centre, Vector2 size, Texture2D? tex = null)
    {
        var o = new GameObject(e, name, parent) { LocalPosition = new Vector3(centre, 0), Size = size };
        var img = o.AddComponent<Image>();
        if (tex != null) img.Sprite = Sprite.Whole(tex, 1f, name);
        return o;
    }

    private static Text Label(Engine e, GameObject parent, string value, TextAlign align, Vector2 size, float fontSize = 40)
    {
        var o = new GameObject(e, "label", parent) { Size = size };
        var t = o.AddComponent<Text>();
        t.Font = Numbers;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Value = value;
        return t;
    }

    // ---- the recorded frame and its uploads ----

    [Fact]
    public void A_sliced_bar_filled_part_way_keeps_its_ends_and_one_filled_to_nothing_draws_nothing()
    {
        var tex = new Texture2D(30, 30, "bar");
        Image? bar = null;
        h = new Harness(("Bar", e =>
        {
            NewCamera(e);
            var o = Box(e, "bar", ScreenCanvas(e).GameObject, new Vector2(540, 500), new Vector2(400, 40));
            bar = o.GetComponent<Image>()!;
            // A border of 10 on each side of a 30 texel sprite leaves a middle of 10, so each end
            // takes a third of the texture. That is where the 10 / 30 checked below comes from.
            bar.Sprite = new Sprite(tex, new RectInt(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 1f, "bar") { Border = new Vector4(10) };
            bar.Sliced = true;
            bar.FillMethod = FillMethod.Horizontal;
        }
        ));
        (float Left, float Right, float End, float EndU) Drawn(float fill)
        {
            bar!.FillAmount = fill;
            h!.Step();
            var quads = h.Host.Renderer.QuadsOf(tex).ToArray();
            if (quads.Length == 0) return (0, 0, 0, 0);
            float left = quads.Min(q => q.P0.X);
            // Exact comparison works here because the minimum is one of these same values.
            var end = quads.Where(q => q.P0.X == left).First();
            return (left, quads.Max(q => q.P1.X), end.P1.X - end.P0.X, end.Uv1.X);
        }
        var whole = Drawn(1f);
        // Three columns by three rows: four corners, four edges and the middle.
        Assert.Equal(9, h.Host.Renderer.QuadsOf(tex).Count());
        foreach (float fill in new[] { 0.5f, 0.2f })
        {
            var part = Drawn(fill);
            Assert.Equal(whole.Left, part.Left, 2);
            // The bar is 400 wide, so a fill of 0.5 ends 200 from its left edge and 0.2 ends 80
            // from it. Even the shorter one leaves room for the whole left end of 10.
            Assert.Equal(whole.Left + (whole.Right - whole.Left) * fill, part.Right, 2);
            // The left end is the sprite's border at its own size, not the whole sprite squeezed.
            Assert.Equal(whole.End, part.End, 2);
            Assert.Equal(10f / 30f, part.EndU, 3);
        }
        // Called only to set the fill and draw the frame; what it returns is not needed.
        Drawn(0f);
        Assert.Empty(h.Host.Renderer.QuadsOf(tex));
    }

    [Fact]
    public void A_texture_its_object_owns_goes_with_the_object_and_drawing_a_disposed_one_is_a_fault()
    {
        Texture2D owned = new(8, 8, "owned"), loose = new(8, 8, "loose");
        GameObject? holder = null;
        h = new Harness(("World", e =>
        {
            NewCamera(e);
            holder = Picture(e, "owner", owned, order: 0);
            // Ties the texture's life to the object: destroying the holder disposes it, while the
            // loose one has to be disposed by hand.
            holder.Own(owned);
            Picture(e, "loose", loose, order: 1);
        }
        ));
        h.Step();
        Assert.Contains(h.Host.Renderer.Commands, c => c.Texture == owned);
        holder!.Destroy();
        h.Step();
        Assert.True(owned.IsDisposed);
        Assert.DoesNotContain(h.Host.Renderer.Commands, c => c.Texture == owned);

        loose.Dispose();
        // The object that draws the loose texture is still in the scene, so the fault comes out of
        // the frame itself. Its message names the texture and its size, which tells a maintainer
        // which picture outlived its texture.
        var e = Assert.Throws<ObjectDisposedException>(() => h.Step());
        Assert.Contains("\"loose\" 8x8 drawn after it was disposed", e.Message);
    }

    [Fact]
    public void The_recording_renderer_keeps_the_frame_the_engine_built_in_sorting_order_over_the_camera_background()
    {
        Texture2D back = new(8, 8, "back"), front = new(8, 8, "front");
        h = new Harness(("World", e =>
        {
            // The pictures are made front first, so the order seen below can only come from
            // sorting and not from the order of creation.
            NewCamera(e);
            Picture(e, "front", front, order: 5);
            Picture(e, "back", back, order: -2);
        }
        ));
        h.Step();
        var r = h.Host.Renderer;

        Assert.Equal(Sky, r.ClearColor);
        Assert.Equal((1080, 1920), r.Viewport);
        // The world is clipped to the camera, and inside the clip the lower sorting order comes first.
        Assert.Equal([DrawKind.ClipBegin, DrawKind.Quad, DrawKind.Quad, DrawKind.ClipEnd], r.Commands.Select(c => c.Kind));
        Assert.Same(back, r.Commands[1].Texture);
        Assert.Same(front, r.Commands[2].Texture);
        // The commands are the engine's own list, copied: the next build does not change what was recorded.
        var recorded = r.Commands[1];
        // If the renderer held the engine's list instead of a copy, indexing it after this would
        // throw.
        h.Engine.DrawList.Commands.Clear();
        Assert.Equal(recorded.P0, r.Commands[1].P0);

        Texture2D? shot = null;
        // The request is only noted here; the picture arrives through the callback during the next
        // frame, so the step must come before shot is read.
        r.RequestCapture(t => shot = t);
        h.Step();
        Assert.NotNull(shot);
        Assert.Equal((1080, 1920), (shot!.Width, shot.Height));
        // The 8 × 8 pictures sit at the middle of the view and do not reach its corners, so
        // opposite corners must show the plain background.
        Assert.Equal(Sky, shot.GetPixel(0, 0));
        Assert.Equal(Sky, shot.GetPixel(1079, 1919));
    }

    [Fact]
    public void A_fully_faded_sprite_is_left_out_and_its_texture_changes_wait_until_it_shows_again()
    {
        Texture2D pattern = new(8, 8, "pattern"), paint = new(8, 8, "paint");
        SpriteRenderer? faded = null;
        h = new Harness(("World", e =>
        {
            NewCamera(e);
            faded = Picture(e, "pattern", pattern, order: 0).GetComponent<SpriteRenderer>();
            Picture(e, "paint", paint, order: 1);
        }
        ));
        h.Step();
        var r = h.Host.Renderer;

        // Below half a step of 8-bit alpha nothing would reach the screen; at one step it would.
        foreach (var (alpha, drawn) in new[] { (0f, false), (0.5f / 255f - 1e-5f, false), (1f / 255f, true), (1f, true) })
        {
            faded!.Color = new Color(1, 1, 1, alpha);
            h.Step();
            Assert.Equal(drawn, r.QuadsOf(pattern).Any());
            Assert.Single(r.QuadsOf(paint));
        }

        faded!.Color = new Color(1, 1, 1, 0);
        pattern.SetPixel(2, 3, Color.Black);
        // The change is applied while the sprite is invisible. It has to stay pending, since
        // dropping it would leave the renderer with the old texel once the sprite shows again.
        pattern.Apply();
        h.Step();
        Assert.Empty(r.Uploads);
        faded.Color = Color.White;
        h.Step();
        Assert.Equal([new TextureUpload(pattern, new RectInt(2, 3, 1, 1))], r.Uploads);
    }

    /// <summary>
    /// Each row lists writes made between two frames. What is sent is one rectangle around them
    /// all: the two texels at (1, 1) and (6, 9) give x 1, y 1, width 6, height 9, and the texel
    /// with the block gives x 0, y 2, width 13, height 11.
    /// </summary>
    public static TheoryData<string, RectInt[]> Changes => new()
    {
        { "nothing", [] },
        { "one texel", [new RectInt(3, 4, 1, 1)] },
        { "a block", [new RectInt(2, 5, 4, 3)] },
        { "two texels", [new RectInt(1, 1, 1, 1), new RectInt(6, 9, 1, 1)] },
        { "a texel and a block", [new RectInt(0, 12, 1, 1), new RectInt(10, 2, 3, 3)] },
    };

    [Fact]
    public void A_texture_sent_ahead_goes_whole_with_the_next_frame_undrawn_and_not_again_when_drawn()
    {
        var face = new Texture2D(8, 4, "face");
        var shown = new Texture2D(2, 2, "shown");
        // Two scenes share the textures, so the test can send the face during the first scene and
        // see that the second, which draws it, has nothing left to upload.
        h = new Harness(("World", e =>
        {
            NewCamera(e);
            Picture(e, "shown", shown, order: 0);
        }
        ), ("Later", e =>
        {
            NewCamera(e);
            Picture(e, "shown", shown, order: 0);
            Picture(e, "face", face, order: 1, x: 2);
        }
        ));
        var r = h.Host.Renderer;
        h.Step();
        // The frame drawn while the harness was made took the first upload of the shown texture,
        // so this one has none.
        Assert.Empty(r.Uploads);
        h.Engine.DrawList.SendAhead(face);
        h.Step();
        Assert.Equal([new TextureUpload(face, new RectInt(0, 0, 8, 4))], r.Uploads);
        Assert.DoesNotContain(r.Commands, c => c.Texture == face);
        // Nothing on the screen draws it: the window sends it and leaves the frame undrawn.
        Assert.True(h.Engine.DrawList.Unchanged);
        h.Step();
        Assert.Empty(r.Uploads);
        // One drawn as well as sent ahead changes what is shown.
        shown.SetPixel(0, 0, Color.White);
        shown.Apply();
        h.Engine.DrawList.SendAhead(shown);
        h.Step();
        // The texture was uploaded before, so sending it ahead again sends just the changed texel
        // and not the whole 2 × 2.
        Assert.Equal([new TextureUpload(shown, new RectInt(0, 0, 1, 1))], r.Uploads);
        Assert.False(h.Engine.DrawList.Unchanged);
        // The screen that draws it has nothing of it to send.
        h.Host.LoadScene("Later");
        // Loading the scene also draws it, so the commands can be read without another step.
        Assert.Contains(r.Commands, c => c.Texture == face);
        Assert.Empty(r.Uploads);
        face.Dispose();
        // A disposed texture is refused at the call, not later when the frame is built.
        Assert.Throws<ObjectDisposedException>(() => h.Engine.DrawList.SendAhead(face));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_uploads_exactly_the_rectangle_applied_since_the_last_frame(string what, RectInt[] writes)
    {
        var tex = new Texture2D(16, 16, "paint");
        var idle = new Texture2D(4, 4, "idle");
        h = new Harness(("World", e =>
        {
            NewCamera(e);
            Picture(e, "paint", tex, order: 0);
            Picture(e, "idle", idle, order: 1, x: 2);
        }
        ));
        var r = h.Host.Renderer;
        // A texture new to the renderer goes whole, once.
        Assert.Equal([new TextureUpload(tex, new RectInt(0, 0, 16, 16)), new TextureUpload(idle, new RectInt(0, 0, 4, 4))], r.Uploads);
        h.Step();
        Assert.Empty(r.Uploads);

        foreach (var w in writes)
        {
            // Single texels and blocks go through different write methods, so both ways of marking
            // a change are covered.
            if (w.Width == 1 && w.Height == 1) tex.SetPixel(w.X, w.Y, Color.Black);
            else tex.FillRect(w, Color.Black);
        }
        // Written but not applied: nothing goes yet.
        h.Step();
        Assert.Empty(r.Uploads);

        tex.Apply();
        h.Step();
        // The empty starting rectangle must add nothing to a union; otherwise every result would
        // be stretched to the corner at (0, 0). With no writes it stays empty, and then Apply must
        // send nothing.
        var expected = writes.Aggregate(default(RectInt), (a, b) => a.Union(b));
        if (expected.IsEmpty) Assert.Empty(r.Uploads);
        else Assert.Equal([new TextureUpload(tex, expected)], r.Uploads);
        // An upload clears the pending rectangle, so the same change must not go out twice.
        h.Step();
        Assert.True(r.Uploads.Count == 0, what);
    }

    [Fact]
    public void A_texture_that_is_not_drawn_keeps_its_change_until_it_is()
    {
        var tex = new Texture2D(8, 8, "hidden");
        GameObject? picture = null;
        h = new Harness(("World", e =>
        {
            NewCamera(e);
            picture = Picture(e, "p", tex, order: 0);
        }
        ));
        // Hidden only after the first frame, so the renderer already has the whole texture and any
        // later upload must come from the change.
        picture!.SetActive(false);
        h.Step();
        tex.SetPixel(5, 6, Color.White);
        tex.Apply();
        h.Step();
        Assert.Empty(h.Host.Renderer.Uploads);
        Assert.Empty(h.Host.Renderer.QuadsOf(tex));

        picture.SetActive(true);
        h.Step();
        // Its first upload was taken by the first frame; what changed since is sent when it shows again.
        Assert.Equal([new TextureUpload(tex, new RectInt(5, 6, 1, 1))], h.Host.Renderer.Uploads);
        Assert.Single(h.Host.Renderer.QuadsOf(tex));
    }

    // ---- text layout ----

    private (Text Text, TextLayout Layout) Lay(string value, TextAlign align, Vector2 size, Action<Text>? setUp = null)
    {
        Text? text = null;
        h = new Harness(("UI", e =>
        {
            var canvas = ScreenCanvas(e);
            var holder = new GameObject(e, "holder", canvas.GameObject) { LocalPosition = new Vector3(540, 960, 0) };
            text = Label(e, holder, value, align, size);
            setUp?.Invoke(text);
        }
        ));
        h.Step();
        var cmd = Assert.Single(h.Host.Renderer.TextsOf(text!));
        Assert.NotNull(cmd.Glyphs);
        return (text!, cmd.Glyphs!);
    }

    public static TheoryData<TextAlign, float, float> Horizontal => new()
    {
        // The rectangle is 400 wide around its centre: x from -200 to 200.
        { TextAlign.MiddleLeft, 0f, -200f },
        { TextAlign.MiddleCenter, 0.5f, 0f },
        { TextAlign.MiddleRight, 1f, 200f },
        { TextAlign.UpperLeft, 0f, -200f },
        { TextAlign.LowerRight, 1f, 200f },
    };

    /// <summary>The point of the line at <paramref name="fraction"/> of its width sits at <paramref name="x"/>.</summary>
    [Theory]
    [MemberData(nameof(Horizontal))]
    public void A_line_is_placed_left_centred_or_right_in_its_rectangle(TextAlign align, float fraction, float x)
    {
        // Glyph positions are relative to the text's own centre, not to the screen, which is why
        // the expected values lie between -200 and 200.
        var (_, layout) = Lay("1234", align, new Vector2(400, 200));
        var g = layout.Glyphs.OrderBy(q => q.Origin.X).ToArray();
        Assert.Equal("1234", string.Concat(g.Select(q => (char)q.Codepoint)));
        // The line is measured from the first pen to the last pen plus its advance, not by ink,
        // because alignment works on advances. Centred, the point halfway along must be at 0.
        float start = g[0].Origin.X, end = g[^1].Origin.X + g[^1].Advance;
        Assert.True(end - start > 40, "the line has no width");
        Assert.Equal(x, start + fraction * (end - start), 2);
        // Pens follow each other by their advances.
        for (int i = 1; i < g.Length; i++) Assert.Equal(g[i - 1].Origin.X + g[i - 1].Advance, g[i].Origin.X, 3);
    }

    /// <summary>
    /// Two lines take 40 + 60 = 100, one line height and one advance of 40 × 1.5. Centred, the
    /// block's top is therefore at 50, and at the bottom it is at -100 + 100 = 0.
    /// </summary>
    public static TheoryData<TextAlign, float> Vertical => new()
    {
        // Rectangle y from -100 to 100; a line is 40 high with a line spacing of 1.5.
        { TextAlign.UpperCenter, 100f },
        { TextAlign.MiddleCenter, (40f + 60f) / 2 },
        { TextAlign.LowerCenter, -100f + 40f + 60f },
    };

    [Theory]
    [MemberData(nameof(Vertical))]
    public void Lines_stack_downward_from_the_top_of_their_block(TextAlign align, float blockTop)
    {
        var (_, layout) = Lay("11\n22\n", align, new Vector2(400, 200), t => t.LineSpacing = 1.5f);
        Assert.Equal(2, layout.LineCount); // the closing line break adds no line
        var atlas = Numbers.Atlas;
        // The atlas gives its ascent for its own line height, so it is scaled to the 40 of the
        // text. The baseline lies that far below the top of the line.
        float ascent = atlas.Ascent * 40f / FontAtlas.LineHeight;
        var first = layout.Glyphs.Where(q => q.Line == 0).ToArray();
        var second = layout.Glyphs.Where(q => q.Line == 1).ToArray();
        Assert.All(first, q => Assert.Equal(blockTop - ascent, q.Origin.Y, 2));
        Assert.All(second, q => Assert.Equal(blockTop - ascent - 60f, q.Origin.Y, 2));
        Assert.All(first, q => Assert.Equal('1', q.Codepoint));
    }

    public static TheoryData<string, string[]> BreakPieces => new()
    {
        // Words between spaces; the piece after a space says so.
        { "Fill the colour", ["Fill", " the", " colour"] },
        // Japanese and Chinese break between any two characters, but a closing mark stays with the one before it
        // and an opening mark with the one after it.
        { "続きから塗りますか？", ["続", "き", "か", "ら", "塗", "り", "ま", "す", "か？"] },
        { "（または番号キー）、", ["（ま", "た", "は", "番", "号", "キー）、"] },
        { "已涂 12 %", ["已", "涂", " 12", " %"] },
        // A Latin word beside ideographs may start a line; Korean breaks at its spaces.
        { "為 Pixel Zoo を", ["為", " Pixel", " Zoo", " を"] },
        { "그림을 이어서 칠할까요?", ["그림을", " 이어서", " 칠할까요?"] },
    };

    /// <summary>
    /// Spaced marks a piece that followed a space. The test puts that space back in front so that
    /// one string shows both the piece and how it was parted.
    /// </summary>
    [Theory]
    [MemberData(nameof(BreakPieces))]
    public void Lines_may_break_at_spaces_and_between_the_characters_of_scripts_without_them(string text, string[] pieces) =>
        Assert.Equal(pieces, TextLayout.Pieces(text).Select(p => (p.Spaced ? " " : "") + p.Piece));

    [Fact]
    public void A_text_that_may_shrink_is_drawn_smaller_until_it_fits_and_no_smaller_than_its_least_size()
    {
        // Seven digits of about 0.6 line each at 100: some 420 wide, in a rectangle 300 wide.
        var (text, layout) = Lay("1234567", TextAlign.MiddleCenter, new Vector2(300, 120), t => { t.FontSize = 100; t.MinFontSize = 50; });
        // The size has to lie below the wished one, or nothing shrank, and not below the least
        // one. The width check then shows that it shrank far enough, with 0.01 left for rounding.
        Assert.True(layout.FontSize < 100 && layout.FontSize >= 50, $"laid out at {layout.FontSize}");
        var g = layout.Glyphs.OrderBy(q => q.Origin.X).ToArray();
        Assert.True(g[^1].Origin.X + g[^1].Advance - g[0].Origin.X <= 300.01f);
        // Shrinking is a matter of the layout only; the size set on the text stays, so a shorter
        // string could be drawn at full size again.
        Assert.Equal(100, text.FontSize);
        // Past its least size it stops there, and without one it never shrinks.
        var (_, floor) = Lay("1234567890123", TextAlign.MiddleCenter, new Vector2(100, 120), t => { t.FontSize = 100; t.MinFontSize = 60; });
        Assert.Equal(60, floor.FontSize, 3);
        var (_, fixedSize) = Lay("1234567", TextAlign.MiddleCenter, new Vector2(300, 120), t => t.FontSize = 100);
        Assert.Equal(100, fixedSize.FontSize);
    }

    [Fact]
    public void Word_wrap_breaks_at_spaces_so_no_line_is_wider_than_the_rectangle()
    {
        // Numbers only in this font: words of digits, the rectangle about three words wide.
        var (_, layout) = Lay("111 222 333 444 555 666 777", TextAlign.UpperLeft, new Vector2(260, 400), t => t.WordWrap = true);
        Assert.True(layout.LineCount > 1, "nothing was wrapped");
        for (int line = 0; line < layout.LineCount; line++)
        {
            // Spaces give no glyph, so a line's width runs from its first digit to its last, and a
            // space at a break does not count. The empty check must come first because the width
            // reads the first and last element.
            var g = layout.Glyphs.Where(q => q.Line == line).OrderBy(q => q.Origin.X).ToArray();
            Assert.NotEmpty(g);
            Assert.True(g[^1].Origin.X + g[^1].Advance - g[0].Origin.X <= 260.01f, $"line {line} is too wide");
        }
        // Every digit is still there, in order.
        var digits = string.Concat(layout.Glyphs.OrderBy(q => q.Line).ThenBy(q => q.Origin.X).Select(q => (char)q.Codepoint));
        Assert.Equal("111222333444555666777", digits);

        // Without wrapping it is one line.
        var (_, single) = Lay("111 222 333 444 555 666 777", TextAlign.UpperLeft, new Vector2(260, 400));
        Assert.Equal(1, single.LineCount);
    }

    [Fact]
    public void Lines_upward_start_at_the_text_point_and_climb_one_line_advance_each()
    {
        var (_, layout) = Lay("10\n2\n345", TextAlign.MiddleCenter, new Vector2(400, 200), t =>
        {
            t.LinesUpward = true;
            t.LineSpacing = 1.25f;
        });
        Assert.Equal(3, layout.LineCount);
        for (int line = 0; line < 3; line++)
        {
            var pens = layout.Glyphs.Where(q => q.Line == line).OrderBy(q => q.Origin.X).ToArray();
            // The alignment is not used: every line starts at the text's own point, line 0 lowest, its baseline at 0.
            Assert.Equal(0f, pens[0].Origin.X, 3);
            // A line advance is 40 × 1.25 = 50, so the baselines lie at 0, 50 and 100.
            Assert.All(pens, q => Assert.Equal(line * 50f, q.Origin.Y, 2));
        }
        Assert.Equal("345", string.Concat(layout.Glyphs.Where(q => q.Line == 2).OrderBy(q => q.Origin.X).Select(q => (char)q.Codepoint)));
    }

    [Fact]
    public void With_a_digit_advance_every_digit_takes_it_centred_and_a_space_takes_half()
    {
        var (_, natural) = Lay("1 7", TextAlign.MiddleLeft, new Vector2(400, 200));
        // Keyed by character, which works only while no digit occurs twice in the string; a
        // repeated one would make ToDictionary throw.
        var plain = natural.Glyphs.ToDictionary(q => q.Codepoint);
        // Lets go of the first harness before the next call puts another in the field. The glyphs
        // needed from it are already held in the dictionary.
        Dispose();
        var (_, fixedWidth) = Lay("1 7", TextAlign.MiddleLeft, new Vector2(400, 200), t => t.DigitAdvance = 30f);
        var g = fixedWidth.Glyphs.OrderBy(q => q.Origin.X).ToArray();

        // The space draws nothing, so two glyphs: pens at 0 and 30 + 15 from the left edge.
        Assert.Equal(2, g.Length);
        Assert.Equal(-200f, g[0].Origin.X, 3);
        Assert.Equal(-200f + 30f + 15f, g[1].Origin.X, 3);
        foreach (var q in g)
        {
            var p = plain[q.Codepoint];
            Assert.Equal(30f, q.Advance, 3);
            // Same size, moved inside the advance by half of what the advance adds to the digit's own.
            Assert.Equal(p.Max - p.Min, q.Max - q.Min);
            // A digit whose own advance is 24, for example, gets 6 more and so moves 3 to the
            // right inside its cell.
            float shift = (30f - p.Advance) / 2;
            Assert.Equal(p.Min.X - p.Origin.X + shift, q.Min.X - q.Origin.X, 3);
        }
    }

    [Fact]
    public void Glyph_quads_sample_their_own_box_of_the_mipmapped_atlas_and_land_where_the_transform_puts_them()
    {
        var (text, layout) = Lay("8", TextAlign.MiddleCenter, new Vector2(400, 200));
        var atlas = Numbers.Atlas;
        Assert.True(atlas.Texture.Mipmaps);
        Assert.Equal(FilterMode.Trilinear, atlas.Texture.Filter);
        Assert.Equal(WrapMode.Clamp, atlas.Texture.Wrap);
        // A single font and a single character give one run with one quad, so there is no doubt
        // which quad belongs to the glyph.
        var run = Assert.Single(layout.Runs);
        Assert.Same(atlas.Texture, run.Atlas);
        var q = Assert.Single(run.Quads);
        Assert.True(atlas.TryGet('8', out var box));
        // Texture coordinates are the box's texels divided by the atlas size, lower corner first.
        Assert.Equal(new Vector2(box.Box.X, box.Box.Y) / new Vector2(atlas.Texture.Width, atlas.Texture.Height), q.Uv0);
        Assert.Equal(new Vector2(box.Box.XMax, box.Box.YMax) / new Vector2(atlas.Texture.Width, atlas.Texture.Height), q.Uv1);
        // Inside the box the glyph has ink; just outside its padding the atlas is empty.
        Assert.Contains(Enumerable.Range(box.Box.X, box.Box.Width), x => atlas.Texture.GetPixel(x, box.Box.Y + box.Box.Height / 2).A > 0.9f);
        Assert.Equal(0f, atlas.Texture.GetPixel(box.Box.X, box.Box.Y).A);

        // Centred in a rectangle around (540, 960) on a 1:1 canvas, so its glyph is around there on screen.
        var cmd = h!.Host.Renderer.TextsOf(text).Single();
        var (min, max) = cmd.OnScreen(q);
        Assert.InRange((min.X + max.X) / 2, 530f, 550f);
        Assert.True(min.Y > 900 && max.Y < 1020, $"glyph from {min} to {max}");
        // The atlas itself was uploaded with the frame that first drew it (unless another test drew it first).
        Assert.DoesNotContain(h.Host.Renderer.Uploads, u => u.Texture != atlas.Texture);
    }

    [Fact]
    public void A_layout_is_kept_until_something_that_moves_a_glyph_changes()
    {
        var (text, layout) = Lay("12", TextAlign.MiddleLeft, new Vector2(400, 200));
        // The number is copied because the layout object is refilled in place; comparing the
        // object with itself later would show nothing.
        int version = layout.Version;
        h!.Step(3);
        Assert.Equal(version, layout.Version);
        float left = layout.Glyphs.Min(q => q.Origin.X);

        // The changes add up, each made on top of the ones before, and each has to raise a new
        // version by itself. The size of the rectangle belongs to the game object, not the text,
        // and still has to be noticed.
        var changes = new (string What, Action Change)[]
        {
            ("alignment", () => text.Alignment = TextAlign.MiddleRight),
            ("digit advance", () => text.DigitAdvance = 50),
            ("line spacing", () => text.LineSpacing = 2),
            ("rectangle", () => text.GameObject.Size = new Vector2(600, 200)),
            ("string", () => text.Value = "123"),
        };
        foreach (var (what, change) in changes)
        {
            change();
            h.Step();
            var now = h.Host.Renderer.TextsOf(text).Single().Glyphs!;
            Assert.True(now.Version != version, $"changing the {what} kept the old layout");
            version = now.Version;
        }
        // Reads the first layout reference again: the text keeps one layout object, so it now
        // holds the last layout, with other alignment and width.
        Assert.NotEqual(left, layout.Glyphs.Min(q => q.Origin.X));
    }

    // ---- allocation ----

    [Fact]
    public void Drawing_a_frame_like_the_one_before_allocates_nothing()
    {
        var paint = new Texture2D(32, 32, "paint");
        var frame = new Texture2D(16, 16, "frame");
        h = new Harness(("Busy", e =>
        {
            NewCamera(e);
            // Sorting orders run against the order of creation and neighbouring pictures switch
            // texture, so sorting and texture changes are part of what is measured.
            for (int i = 0; i < 6; i++) Picture(e, "p" + i, i % 2 == 0 ? paint : frame, order: 5 - i, x: i);
            var world = new GameObject(e, "labels");
            world.AddComponent<Canvas>().Mode = CanvasMode.WorldSpace;
            var numbers = Label(e, world, "1 2 3\n4 5 6\n7 8 9", TextAlign.UpperLeft, new Vector2(10, 10), 0.8f);
            numbers.LinesUpward = true;
            numbers.DigitAdvance = 1f;
            var canvas = ScreenCanvas(e);
            canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var button = Box(e, "button", canvas.GameObject, new Vector2(540, 300), new Vector2(300, 120), frame);
            button.AddComponent<Button>().TargetGraphic = button.GetComponent<Image>();
            button.GetComponent<Image>()!.Sliced = true;
            frame.Name = "frame";
            Label(e, button, "Play", TextAlign.MiddleCenter, new Vector2(300, 120));
            var view = Box(e, "view", canvas.GameObject, new Vector2(540, 1000), new Vector2(800, 600));
            view.AddComponent<ScrollView>();
            for (int i = 0; i < 5; i++) Box(e, "row" + i, view, new Vector2(0, i * 100), new Vector2(700, 90)).GetComponent<Image>()!.FillMethod = FillMethod.Horizontal;
            new GameObject(e, "overlay").AddComponent<Canvas>().SortingOrder = 10;
        }
        ));
        var engine = h.Engine;
        var renderer = h.Host.Renderer;
        // Never released, so the button's pressed tint is part of all the measured frames.
        h.Host.Press(540, 300);

        // Does the drawing part of a frame by hand, so that component updates and input are not
        // measured. The order matters: the list is built first, its uploads are taken next, and
        // then the renderer reads it.
        void DrawStep(int i)
        {
            // Painting goes on while the player holds the button: uploads every frame.
            paint.SetPixel(i % 32, (i / 32) % 32, Color.White);
            paint.Apply();
            engine.DrawList.Build(engine);
            engine.DrawList.TakeUploads();
            renderer.Render(engine.DrawList);
        }
        // Warm-up rounds: buffers grow to their working size and the code is compiled before
        // counting starts. The asserts after it make sure that text and an upload really take
        // part, since an empty frame would pass for the wrong reason.
        for (int i = 0; i < 20; i++) DrawStep(i);
        Assert.Contains(renderer.Commands, c => c.Kind == DrawKind.Text && c.Glyphs!.GlyphCount > 0);
        Assert.Single(renderer.Uploads);

        // Counts this thread only, so tests running beside this one do not disturb the number.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 220; i++) DrawStep(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    // ---- pressed buttons ----

    [Fact]
    public void A_button_is_drawn_darker_from_its_press_until_its_release_and_only_its_target()
    {
        Texture2D face = new(4, 4, "face"), icon = new(4, 4, "icon"), other = new(4, 4, "other");
        var colour = new Color(0.8f, 0.6f, 0.4f, 0.9f);
        Button? button = null;
        h = new Harness(("UI", e =>
        {
            var canvas = ScreenCanvas(e);
            var b = Box(e, "button", canvas.GameObject, new Vector2(540, 960), new Vector2(300, 120), face);
            b.GetComponent<Image>()!.Color = colour;
            Box(e, "icon", b, Vector2.Zero, new Vector2(40, 40), icon).GetComponent<Image>()!.Color = colour;
            Box(e, "other", canvas.GameObject, new Vector2(540, 300), new Vector2(300, 120), other).GetComponent<Image>()!.Color = colour;
            button = b.AddComponent<Button>();
            button.TargetGraphic = b.GetComponent<Image>();
        }
        ));
        h.Step();
        var r = h.Host.Renderer;
        // Single also makes sure that the texture is drawn exactly once; a second, darker quad
        // laid over the first would fail here.
        Color Drawn(Texture2D t) => r.QuadsOf(t).Single().Color;
        // Red, green and blue are scaled and alpha is kept: 0.8, 0.6 and 0.4 become 0.68, 0.51 and
        // 0.34, with alpha still 0.9.
        var pressed = new Color(colour.R * 0.85f, colour.G * 0.85f, colour.B * 0.85f, colour.A);

        Assert.Equal(colour, Drawn(face));
        h.Host.Press(540, 960);
        Assert.True(button!.IsPressed);
        Assert.Same(button, h.Engine.Events.PressedElement);
        Assert.Equal(pressed, Drawn(face));
        // The icon is a child of the button and still keeps its colour: the tint goes to the
        // target graphic, not down the tree.
        Assert.Equal(colour, Drawn(icon));
        Assert.Equal(colour, Drawn(other));
        h.Step(5);
        Assert.Equal(pressed, Drawn(face));
        h.Host.Release();
        Assert.False(button.IsPressed);
        Assert.Equal(colour, Drawn(face));

        // A press that begins elsewhere presses nothing, even when it ends on the button.
        h.Host.Press(540, 300).Move(540, 960, 3);
        Assert.Null(h.Engine.Events.PressedElement);
        Assert.Equal(colour, Drawn(face));
        h.Host.Release();
    }

    [Fact]
    public void A_press_that_turns_into_a_scroll_stops_showing_the_button_pressed()
    {
        Texture2D face = new(4, 4, "face");
        h = new Harness(("UI", e =>
        {
            var canvas = ScreenCanvas(e);
            var view = Box(e, "view", canvas.GameObject, new Vector2(540, 960), new Vector2(600, 600));
            var scroll = view.AddComponent<ScrollView>();
            // The content is 2000 high in a view of 600, so there is something to scroll;
            // otherwise the drag would have nothing to turn into.
            var content = new GameObject(e, "content", view) { Size = new Vector2(600, 2000) };
            scroll.Content = content;
            var b = Box(e, "button", content, new Vector2(0, 900), new Vector2(300, 120), face);
            b.AddComponent<Button>().TargetGraphic = b.GetComponent<Image>();
        }
        ));
        h.Step(2);
        var button = h.Host.Get<Button>();
        // Where the button ends up depends on how the scroll view places its content, so its place
        // is asked for after two frames and not worked out here.
        var at = h.Host.ScreenCentre(button.GameObject);
        h.Host.Press(at.X, at.Y);
        Assert.Equal(new Color(0.85f, 0.85f, 0.85f, 1f), h.Host.Renderer.QuadsOf(face).Single().Color);
        h.Host.Move(at.X, at.Y + 100, 5);
        // Checked before the release: the scroll itself has to take the press away from the
        // button, and the tint has to go with it.
        Assert.False(button.IsPressed);
        Assert.Equal(Color.White, h.Host.Renderer.QuadsOf(face).Single().Color);
        h.Host.Release();
    }

    // ---- telling an unchanged frame ----

    public static TheoryData<string> FrameChanges => new()
    {
        "nothing", "sprite moved", "sprite tinted", "texel written", "text changed", "filter switched", "object hidden", "viewport resized",
    };

    [Theory]
    [MemberData(nameof(FrameChanges))]
    public void A_frame_counts_as_unchanged_only_when_it_would_show_exactly_what_the_one_before_showed(string change)
    {
        var tex = new Texture2D(8, 8, "picture");
        GameObject picture = null!;
        Text label = null!;
        h = new Harness(("World", e =>
        {
            NewCamera(e);
            picture = Picture(e, "picture", tex, order: 0);
            var canvas = ScreenCanvas(e);
            label = Label(e, canvas.GameObject, "12", TextAlign.MiddleCenter, new Vector2(200, 100));
        }
        ));
        // The frames before this assert settle uploads and layout. Without a settled scene the
        // flag would be false whatever the change, and the cases below would prove nothing.
        h.Step(3);
        var list = h.Engine.DrawList;
        // A still scene: the first frames send textures and lay out text, then nothing changes.
        Assert.True(list.Unchanged);

        // The case named nothing has no branch here, so its frame is drawn from an untouched scene
        // and is the only one expected to count as unchanged.
        switch (change)
        {
            case "sprite moved": picture.LocalPosition += new Vector3(0.01f, 0, 0); break;
            case "sprite tinted": picture.GetComponent<SpriteRenderer>()!.Color = new Color(1, 0.9f, 1, 1); break;
            // Apply is needed, because a texel written but not applied sends nothing and would
            // leave the frame as it was.
            case "texel written": tex.SetPixel(3, 3, Color.White); tex.Apply(); break;
            case "text changed": label.Value = "13"; break;
            // Touches neither a position nor a texel, only how the texture is sampled, which still
            // alters what is shown.
            case "filter switched": tex.Filter = FilterMode.Bilinear; break;
            case "object hidden": label.GameObject.SetActive(false); break;
            case "viewport resized": h.Host.ViewportSize = (1080, 1900); break;
        }
        h.Step();
        Assert.Equal(change == "nothing", list.Unchanged);
        // The next frame is like the changed one again.
        h.Step();
        // The comparison is with the frame just before, not with the first one, so a change counts
        // for one frame only.
        Assert.True(list.Unchanged);
    }
}
