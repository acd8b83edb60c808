using System.Numerics;
using System.Text.Json;

namespace PixelZoo.Platform;

/// <summary>
/// A short clip stored as one sprite sheet (frame 0 at the top left, left to right, then down) and a descriptor beside it:
/// {"frameWidth", "frameHeight", "columns", "frameCount", "fps", "loop"}. Every frame's sprite is made at load, so
/// playing only swaps references.
/// </summary>
public sealed class VideoClip
{
    public const int MaxFrameRate = 240;
    /// <summary>Most frames a clip may declare (a minute at 60 frames a second, and more); each frame is a sprite.</summary>
    public const int MaxFrames = 10_000;
    /// <summary>Longest descriptor read.</summary>
    public const int MaxDescriptorBytes = 64 * 1024;

    private VideoClip(string name, Texture2D sheet, Sprite[] frames, float frameRate, bool loop)
    {
        Name = name;
        Sheet = sheet;
        Frames = frames;
        FrameRate = frameRate;
        Loop = loop;
    }

    public string Name { get; }
    public Texture2D Sheet { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public int FrameCount => Frames.Count;
    public float FrameRate { get; }
    public bool Loop { get; }
    public float Length => FrameCount / FrameRate;

    internal sealed record Descriptor(int FrameWidth, int FrameHeight, int Columns, int FrameCount, float Fps, bool Loop);

    /// <summary>
    /// The clip at <paramref name="path"/> (a resource path without extension: "path.json" and "path.png"), or null
    /// when it is missing or damaged; a damaged clip is told as a notice.
    /// </summary>
    public static VideoClip? Load(GameResources resources, string path, Notices notices)
    {
        var clip = TryLoad(resources, path, out var problem);
        if (clip == null) notices.Tell($"video {path} {problem}; it will not play");
        return clip;
    }

    private static VideoClip? TryLoad(GameResources resources, string path, out string? problem)
    {
        string? json;
        // A descriptor is a few numbers; a longer file, a pipe or a device is not one.
        json = resources.Find(path + ".json") is { } f ? SafeRead.Text(f, MaxDescriptorBytes) : null;
        if (json == null) { problem = "is missing its descriptor (or it is not a small regular file)"; return null; }

        Descriptor? d;
        try { d = JsonSerializer.Deserialize(json, PlatformJson.Default.Descriptor); }
        catch (JsonException) { d = null; }
        if (d == null) { problem = "has an unreadable descriptor"; return null; }
        if (d.FrameWidth <= 0 || d.FrameHeight <= 0 || d.Columns <= 0 || d.FrameCount is <= 0 or > MaxFrames
            || !(d.Fps > 0 && d.Fps <= MaxFrameRate))
        {
            problem = "has a descriptor with impossible sizes or frame rate";
            return null;
        }

        Texture2D? sheet;
        try { sheet = resources.Find(path + ".png") == null ? null : resources.LoadTexture(path + ".png"); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            problem = $"has a damaged sheet ({e.Message})";
            return null;
        }
        if (sheet == null) { problem = "is missing its sheet"; return null; }

        long rows = (d.FrameCount + (long)d.Columns - 1) / d.Columns;
        if ((long)d.Columns * d.FrameWidth > sheet.Width || rows * d.FrameHeight > sheet.Height)
        {
            problem = $"has a {sheet.Width}x{sheet.Height} sheet too small for {d.FrameCount} frames of {d.FrameWidth}x{d.FrameHeight}";
            return null;
        }

        var frames = new Sprite[d.FrameCount];
        for (int i = 0; i < frames.Length; i++)
        {
            int col = i % d.Columns, row = i / d.Columns;
            // Texel rows count from the bottom, the sheet's frame rows from the top.
            var rect = new RectInt(col * d.FrameWidth, sheet.Height - (row + 1) * d.FrameHeight, d.FrameWidth, d.FrameHeight);
            frames[i] = new Sprite(sheet, rect, new Vector2(0.5f, 0.5f), 1f, $"{path}#{i}");
        }
        problem = null;
        return new VideoClip(path, sheet, frames, d.Fps, d.Loop);
    }
}

/// <summary>
/// Plays a <see cref="VideoClip"/> into an interface image, one frame sprite at a time, on the engine's frame time.
/// A clip that cannot be loaded leaves the player silent: nothing plays and nothing is thrown.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoClip? clip;
    private bool loadTried;
    private long startedFrame = -1;

    /// <summary>
    /// Resource path of the clip, without extension; loaded on the first play. A new path drops the loaded clip; a
    /// clip that was playing goes on in the new one from the same time.
    /// </summary>
    public string ClipPath
    {
        get => clipPath;
        set
        {
            if (value == clipPath) return;
            clipPath = value;
            clip = null;
            loadTried = false;
            if (!IsPlaying) return;
            if (!Prepare()) { IsPlaying = false; return; }
            PlaybackTime = Math.Min(PlaybackTime, clip!.Length);
            Show(FrameAt(PlaybackTime));
        }
    }
    private string clipPath = "";
    /// <summary>Where the frames show; the player's own object's image when not set.</summary>
    public Image? TargetImage { get; set; }
    /// <summary>Plays from its start step, as a panel that opens with its video does.</summary>
    public bool PlayOnStart { get; set; }
    /// <summary>Set from the clip's descriptor when it loads; may be changed afterwards.</summary>
    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double PlaybackTime { get; private set; }
    /// <summary>The frame shown, or −1 before the first.</summary>
    public int Frame { get; private set; } = -1;
    public VideoClip? Clip => clip;

    /// <summary>Raised once when a clip that does not loop reaches its end.</summary>
    public event Action<VideoPlayer>? Finished;

    /// <summary>Uses an already loaded clip instead of <see cref="ClipPath"/>.</summary>
    public void SetClip(VideoClip? value)
    {
        Stop();
        clip = value;
        loadTried = true;
        if (clip != null) IsLooping = clip.Loop;
    }

    /// <summary>Loads the clip if that was not tried yet; false when there is none to play.</summary>
    public bool Prepare()
    {
        if (!loadTried)
        {
            loadTried = true;
            clip = ClipPath.Length == 0 ? null : VideoClip.Load(Engine.Resources, ClipPath, Engine.Notices);
            if (clip != null) IsLooping = clip.Loop;
        }
        return clip != null;
    }

    /// <summary>Starts from the beginning, or goes on after a pause.</summary>
    public void Play()
    {
        if (!Prepare()) return;
        if (!IsPaused) PlaybackTime = 0;
        IsPlaying = true;
        IsPaused = false;
        // The frame that starts playing shows the first picture for a whole frame time.
        startedFrame = Engine.Time.FrameCount;
        Show(FrameAt(PlaybackTime));
    }

    /// <summary>Holds the current frame; the next play goes on from here.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and goes back to the first frame, so the next play starts the clip again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
        if (clip != null) Show(0);
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || clip == null || Engine.Time.FrameCount == startedFrame) return;
        PlaybackTime += Engine.Time.DeltaTime;
        if (PlaybackTime >= clip.Length)
        {
            if (IsLooping) PlaybackTime %= clip.Length;
            else
            {
                PlaybackTime = clip.Length;
                Show(clip.FrameCount - 1);
                IsPlaying = false;
                Finished?.Invoke(this);
                return;
            }
        }
        Show(FrameAt(PlaybackTime));
    }

    private int FrameAt(double t) => clip == null ? -1 : Math.Clamp((int)(t * clip.FrameRate + 1e-6), 0, clip.FrameCount - 1);

    private void Show(int frame)
    {
        Frame = frame;
        var image = TargetImage ?? GameObject.GetComponent<Image>();
        if (image != null && clip != null && frame >= 0) image.Sprite = clip.Frames[frame];
    }
}
