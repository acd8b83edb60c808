using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// The words of the how-to-play clip's tool buttons, in the player's language: the clip draws the buttons bare, and
/// this writes each one's icon and word over it, as the board writes its own, where the clip's captions file (beside
/// its sheet) says the button is. Made again when the clip, its screen's size or the language changes.
/// </summary>
public sealed class ClipCaptions : Component
{
    /// <summary>The captions file: the clip's frame size and its buttons, in pixels from the frame's top-left.</summary>
    public sealed record File(float FrameWidth, float FrameHeight, Caption[] Captions);

    /// <summary>A button: its place, the size of its icon and word, and the string table's key of the word.</summary>
    public sealed record Caption(string Key, float X, float Y, float Width, float Height, float Size);

    public VideoPlayer? Player { get; set; }

    private string? shownClip;
    private Vector2 shownSize;
    private int shownVersion = -1;
    private readonly List<GameObject> made = [];
    private static readonly Dictionary<string, File?> Read = new(StringComparer.Ordinal);

    /// <summary>The clip's captions, read once a run; null (told once) when the file is missing or damaged.</summary>
    public static File? For(Engine e, string clip)
    {
        string path = clip + ".captions.json";
        lock (Read)
        {
            if (Read.TryGetValue(e.Resources.Root + "|" + path, out var known)) return known;
            File? file = null;
            try
            {
                if (e.Resources.LoadText(path) is { } json) file = JsonSerializer.Deserialize(json, ClipCaptionsJson.Default.File);
            }
            catch (JsonException) { }
            if (file is not { FrameWidth: > 0, FrameHeight: > 0, Captions: not null })
            {
                file = null;
                e.Notices.Tell($"the how-to-play clip's captions ({path}) cannot be read; its buttons show without words");
            }
            Read[e.Resources.Root + "|" + path] = file;
            return file;
        }
    }

    /// <summary>The icon the board's own button shows beside the word.</summary>
    private static int Icon(string key) => key switch
    {
        "board.hint" => Look.IconHint,
        "board.fill" => Look.IconBucket,
        "board.reset" => Look.IconReset,
        _ => 0,
    };

    protected override void Update()
    {
        if (Player == null) return;
        var size = GameObject.Size;
        if (Player.ClipPath == shownClip && size == shownSize && Strings.Version == shownVersion) return;
        (shownClip, shownSize, shownVersion) = (Player.ClipPath, size, Strings.Version);
        foreach (var o in made) o.Destroy();
        made.Clear();
        if (For(Engine, Player.ClipPath) is not { } file) return;
        // Where the clip's picture is drawn: kept to its shape, in the middle of its screen.
        float scale = Math.Min(size.X / file.FrameWidth, size.Y / file.FrameHeight);
        var origin = (size - new Vector2(file.FrameWidth, file.FrameHeight) * scale) / 2;
        foreach (var c in file.Captions)
        {
            var button = new Vector2(c.Width, c.Height) * scale;
            var centre = origin + new Vector2(c.X + c.Width / 2, file.FrameHeight - c.Y - c.Height / 2) * scale;
            // The board's own room at either end, so a long word shrinks before it touches the button's edge.
            var node = Ui.Node(Engine, "caption", GameObject, button - new Vector2(button.X * 0.1f, 0), Vector2.Zero, centre);
            int icon = Icon(c.Key);
            var word = Strings.T(c.Key);
            Ui.Text(Engine, node, icon == 0 ? word : char.ConvertFromUtf32(icon) + "  " + word, c.Size * scale, Look.Ink);
            made.Add(node);
        }
    }

    internal static void ResetRun()
    {
        lock (Read) Read.Clear();
    }
}

[JsonSerializable(typeof(ClipCaptions.File))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class ClipCaptionsJson : JsonSerializerContext;
