namespace PixelZoo.Platform;

/// <summary>
/// The headless renderer: keeps what the last frame would have shown (a copy of its commands, its background) and
/// the texture blocks sent that frame, so a test can ask what a player sees without a window. A capture is a frame of
/// the background colour, the size of the viewport.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> commands = new();
    private readonly List<TextureUpload> uploads = new();
    private readonly List<Action<Texture2D>> captures = new();

    public int FramesRendered { get; private set; }
    /// <summary>The last frame's commands, in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Commands => commands;
    /// <summary>The texture blocks sent in the last frame, in the order the frame first drew their textures.</summary>
    public IReadOnlyList<TextureUpload> Uploads => uploads;
    public Color ClearColor { get; private set; }
    public (int Width, int Height) Viewport { get; private set; }

    public void Render(DrawList list)
    {
        FramesRendered++;
        commands.Clear();
        commands.AddRange(list.Commands);
        uploads.Clear();
        uploads.AddRange(list.Uploads);
        ClearColor = list.ClearColor;
        Viewport = (list.Width, list.Height);
        if (captures.Count == 0) return;
        var tex = new Texture2D(Math.Max(1, list.Width), Math.Max(1, list.Height), "screen");
        tex.FillRect(new RectInt(0, 0, tex.Width, tex.Height), list.ClearColor);
        tex.Apply();
        var waiting = captures.ToArray();
        captures.Clear();
        foreach (var c in waiting) c(tex);
    }

    public void RequestCapture(Action<Texture2D> onCaptured) => captures.Add(onCaptured);

    /// <summary>The last frame's text commands for that text object, in drawing order (none when it was not drawn).</summary>
    public IEnumerable<DrawCommand> TextsOf(Text text) => commands.Where(c => c.Kind == DrawKind.Text && c.Text == text);

    /// <summary>The last frame's quads that sample that texture.</summary>
    public IEnumerable<DrawCommand> QuadsOf(Texture2D texture) => commands.Where(c => c.Kind == DrawKind.Quad && c.Texture == texture);
}
