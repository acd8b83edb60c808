using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace PixelZoo.Platform;

/// <summary>
/// A plain-text automation script, one action a line ("#" starts a comment):
/// wait SECONDS | frames N | press X Y [right|middle] | move X Y [FRAMES] | hover X Y | release | tap X Y | tapworld X Y | click NAME |
/// wheel NOTCHES | key NAME | drop FILE | screenshot FILE | dump FILE | window WxH | quit.
/// Points are viewport pixels with the origin at the lower left; tapworld takes world coordinates.
/// Runs before each frame and drives a <see cref="ManualInput"/>.
/// </summary>
public sealed class Script
{
    private enum Verb { Wait, Frames, Press, Move, Hover, Release, Tap, TapWorld, Click, Wheel, Key, Drop, Screenshot, Dump, Window, Quit }

    /// <summary>One action as read: its numbers, key, name or file already checked, so running it cannot fail on them.</summary>
    private readonly record struct Step(Verb Verb, int Line, Vector2 Point = default, float Amount = 0, int Count = 0, Key Key = default, string Text = "");

    private readonly Queue<Step> actions = new();
    private readonly ManualInput input;
    private readonly string baseDirectory;
    private int framesToWait;
    private double waitUntil = -1;
    private int moveFramesLeft;
    private Vector2 moveFrom, moveTo;
    private int moveTotal;
    private bool releaseNext;

    /// <exception cref="FormatException">A line that is not an action with well-formed arguments; the message names the line.</exception>
    public Script(string text, ManualInput input, string baseDirectory)
    {
        this.input = input;
        this.baseDirectory = baseDirectory;
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            actions.Enqueue(Parse(parts, lineNumber));
        }
    }

    /// <summary>Far longer than any script a person writes; a longer file (or a device that never ends) is refused.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <exception cref="IOException">The file is missing, not a regular file, unreadable or longer than <see cref="MaxFileBytes"/>.</exception>
    /// <exception cref="FormatException">A line that is not a well-formed action.</exception>
    public static Script Load(string path, ManualInput input)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new IOException("no script file named");
        var text = SafeRead.Text(path, MaxFileBytes)
            ?? throw new IOException($"script {path} cannot be read: missing, not a regular file, or longer than {MaxFileBytes} bytes");
        return new Script(text, input, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
    }

    public bool Finished => actions.Count == 0 && framesToWait <= 0 && moveFramesLeft <= 0 && waitUntil < 0 && !releaseNext;
    public List<string> Errors { get; } = new();

    private static readonly Dictionary<string, Verb> Verbs = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wait"] = Verb.Wait,
        ["frames"] = Verb.Frames,
        ["press"] = Verb.Press,
        ["move"] = Verb.Move,
        ["hover"] = Verb.Hover,
        ["release"] = Verb.Release,
        ["tap"] = Verb.Tap,
        ["tapworld"] = Verb.TapWorld,
        ["click"] = Verb.Click,
        ["wheel"] = Verb.Wheel,
        ["key"] = Verb.Key,
        ["drop"] = Verb.Drop,
        ["screenshot"] = Verb.Screenshot,
        ["dump"] = Verb.Dump,
        ["window"] = Verb.Window,
        ["quit"] = Verb.Quit,
    };

    private Step Parse(string[] parts, int line)
    {
        var args = parts[1..];
        FormatException Bad(string why) => new($"script line {line}: {why}: \"{string.Join(' ', parts)}\"");
        void Arguments(int min, int max, string usage)
        {
            if (args.Length < min || args.Length > max) throw Bad($"{parts[0]} takes {usage}");
        }
        float Number(string s, string what) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v : throw Bad($"{what} must be a number, not \"{s}\"");
        int Count(string s, string what) =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                ? v : throw Bad($"{what} must be a whole number from 0 to {int.MaxValue}, not \"{s}\"");
        Vector2 Point(string[] xy) => new(Number(xy[0], "X"), Number(xy[1], "Y"));

        if (!Verbs.TryGetValue(parts[0], out var verb)) throw Bad("unknown action");
        switch (verb)
        {
            case Verb.Wait:
                {
                    Arguments(1, 1, "SECONDS");
                    float seconds = Number(args[0], "SECONDS");
                    if (seconds < 0) throw Bad("SECONDS cannot be negative");
                    return new Step(verb, line, Amount: seconds);
                }
            case Verb.Frames:
                Arguments(1, 1, "N");
                return new Step(verb, line, Count: Count(args[0], "N"));
            case Verb.Press:
                {
                    Arguments(2, 3, "X Y [right|middle]");
                    if (args.Length == 2) return new Step(verb, line, Point: Point(args));
                    var button = args[2].ToLowerInvariant() switch
                    {
                        "left" => PointerButton.Left,
                        "right" => PointerButton.Right,
                        "middle" => PointerButton.Middle,
                        _ => throw Bad($"unknown button \"{args[2]}\""),
                    };
                    return new Step(verb, line, Point: Point(args[..2]), Count: (int)button);
                }
            case Verb.Tap or Verb.TapWorld or Verb.Hover:
                Arguments(2, 2, "X Y");
                return new Step(verb, line, Point: Point(args));
            case Verb.Move:
                Arguments(2, 3, "X Y [FRAMES]");
                return new Step(verb, line, Point: Point(args), Count: args.Length > 2 ? Count(args[2], "FRAMES") : 1);
            case Verb.Release or Verb.Quit:
                Arguments(0, 0, "nothing");
                return new Step(verb, line);
            case Verb.Click:
                {
                    Arguments(1, int.MaxValue, "NAME [INDEX]");
                    // A whole number after the name picks among objects of that name, in scene order from 0.
                    if (args.Length > 1 && int.TryParse(args[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                        return new Step(verb, line, Text: string.Join(' ', args[..^1]), Count: index + 1);
                    return new Step(verb, line, Text: string.Join(' ', args));
                }
            case Verb.Window:
                {
                    Arguments(1, 1, "WxH");
                    var wh = args[0].ToLowerInvariant().Split('x');
                    if (wh.Length != 2) throw Bad("window takes WIDTHxHEIGHT");
                    int w = Count(wh[0], "WIDTH"), h = Count(wh[1], "HEIGHT");
                    if (w < 180 || h < 180 || w > 16384 || h > 16384) throw Bad("window sides must be 180 to 16384");
                    return new Step(verb, line, Point: new Vector2(w, h));
                }
            case Verb.Wheel:
                Arguments(1, 1, "NOTCHES");
                return new Step(verb, line, Amount: Number(args[0], "NOTCHES"));
            case Verb.Key:
                Arguments(1, 1, "NAME");
                {
                    // Modifiers go before the key: "Ctrl+Z", "Ctrl+Shift+Z", "Shift+Tab".
                    var combo = args[0].Split('+');
                    int mods = 0;
                    foreach (var m in combo[..^1])
                        mods |= m.ToLowerInvariant() switch { "shift" => 1, "ctrl" => 2, _ => throw Bad($"unknown modifier \"{m}\"") };
                    return combo[^1].Length > 0 && KeyNames.TryParse(combo[^1], out var key)
                        ? new Step(verb, line, Key: key, Count: mods)
                        : throw Bad($"unknown key \"{args[0]}\"");
                }
            default: // drop, screenshot, dump
                Arguments(1, 1, "FILE");
                return new Step(verb, line, Text: Resolve(args[0]));
        }
    }

    /// <summary>Applies actions up to the next one that needs a frame.</summary>
    public void BeforeFrame(Engine engine)
    {
        if (moveFramesLeft > 0)
        {
            moveFramesLeft--;
            input.Pointer = Vector2.Lerp(moveFrom, moveTo, 1f - moveFramesLeft / (float)moveTotal);
            return;
        }
        if (framesToWait > 0) { framesToWait--; return; }
        if (waitUntil >= 0)
        {
            if (engine.Time.TimeAsDouble + 1e-6 < waitUntil) return;
            waitUntil = -1;
        }
        // A tap's release comes the frame after its press, before any later action.
        if (releaseNext)
        {
            releaseNext = false;
            input.Held = false;
            return;
        }
        while (actions.Count > 0)
        {
            var a = actions.Dequeue();
            switch (a.Verb)
            {
                case Verb.Wait:
                    waitUntil = engine.Time.TimeAsDouble + a.Amount;
                    return;
                case Verb.Frames:
                    framesToWait = Math.Max(0, a.Count - 1);
                    return;
                case Verb.Press:
                    input.Pointer = a.Point;
                    switch ((PointerButton)a.Count)
                    {
                        case PointerButton.Right: input.RightHeld = true; break;
                        case PointerButton.Middle: input.MiddleHeld = true; break;
                        default: input.Held = true; break;
                    }
                    return;
                case Verb.Move:
                    moveFrom = input.Pointer;
                    moveTo = a.Point;
                    moveTotal = Math.Max(1, a.Count);
                    moveFramesLeft = moveTotal - 1;
                    input.Pointer = Vector2.Lerp(moveFrom, moveTo, 1f / moveTotal);
                    return;
                case Verb.Hover:
                    // The mouse comes to rest there with its button up, as a player pointing at a control does.
                    input.Pointer = a.Point;
                    input.Held = input.RightHeld = input.MiddleHeld = false;
                    return;
                case Verb.Release:
                    input.Held = input.RightHeld = input.MiddleHeld = false;
                    return;
                case Verb.Tap:
                    input.Pointer = a.Point;
                    input.Held = true;
                    releaseNext = true;
                    return;
                case Verb.TapWorld:
                    {
                        var cam = engine.MainCamera;
                        if (cam == null) { Errors.Add($"script line {a.Line}: tapworld: no camera"); continue; }
                        var s = cam.WorldToScreen(new Vector3(a.Point, 0));
                        input.Pointer = new Vector2(s.X, s.Y);
                        input.Held = true;
                        releaseNext = true;
                        return;
                    }
                case Verb.Click:
                    {
                        var obj = a.Count > 0
                            ? engine.Scenes.AllObjects().Where(o => o.ActiveInHierarchy && o.Name == a.Text).Skip(a.Count - 1).FirstOrDefault()
                            : engine.Scenes.Find(a.Text);
                        if (obj == null)
                        {
                            var which = a.Count > 0 ? $" number {a.Count - 1}" : "";
                            Errors.Add($"script line {a.Line}: click: no active object \"{a.Text}\"{which}");
                            continue;
                        }
                        if (!Automation.BringIntoView(engine, obj, out var at))
                        {
                            Errors.Add($"script line {a.Line}: click: \"{a.Text}\" is not clickable (covered or outside the view)");
                            continue;
                        }
                        input.Pointer = at;
                        input.Held = true;
                        releaseNext = true;
                        return;
                    }
                case Verb.Wheel:
                    input.Scroll(a.Amount);
                    return;
                case Verb.Key:
                    input.PressKey(a.Key, shift: (a.Count & 1) != 0, ctrl: (a.Count & 2) != 0);
                    return;
                case Verb.Drop:
                    // Whether the file is there and what it holds is the game's to judge, as with a real drop.
                    engine.Input.QueueDrop(a.Text);
                    return;
                case Verb.Screenshot:
                    {
                        var step = a;
                        engine.Renderer.RequestCapture(tex => WriteFile(step, PngCodec.Encode(tex)));
                        return;
                    }
                case Verb.Dump:
                    WriteFile(a, Dump(engine));
                    continue;
                case Verb.Window:
                    {
                        var window = engine.Services.Get<IWindowControl>();
                        if (window == null) { Errors.Add($"script line {a.Line}: window: this run has no window to resize"); continue; }
                        window.Resize((int)a.Point.X, (int)a.Point.Y);
                        return;
                    }
                case Verb.Quit:
                    actions.Clear();
                    engine.Quit();
                    return;
            }
        }
    }

    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(baseDirectory, path);

    // A file that cannot be written is a failure of the run, told at its end, not a crash in the middle.
    private void WriteFile(Step step, byte[] bytes)
    {
        try
        {
            // Whole or not at all: a failed write leaves an earlier file of that name as it was.
            DataFiles.WriteWhole(Path.GetFullPath(step.Text), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Errors.Add($"script line {step.Line}: {step.Verb.ToString().ToLowerInvariant()} to {step.Text}: {e.Message}");
        }
    }

    /// <summary>The state of every component in the scene that describes itself, as JSON.</summary>
    public static byte[] Dump(Engine engine)
    {
        // One flat object: the scene's name, then every source's fields; a name told twice keeps its first value.
        var root = new JsonObject
        {
            ["scene"] = engine.Scenes.Current.Name,
            ["focus"] = engine.Events.Focused?.GameObject.Name,
            ["layout"] = engine.Screen.IsWide ? "wide" : "tall",
            ["window"] = new JsonArray(engine.Screen.WindowWidth, engine.Screen.WindowHeight),
            ["scale"] = engine.Screen.DisplayScale,
        };
        // The run's own fields (its services') first, then the screen's components.
        foreach (var source in engine.Services.All.OfType<IStateSource>().Concat(engine.Scenes.FindAll<IStateSource>()))
        {
            var node = Describe(source.DumpState());
            if (node is not JsonObject fields) continue;
            foreach (var (key, value) in fields.ToList())
            {
                fields.Remove(key);
                if (!root.ContainsKey(key)) root[key] = value;
            }
        }
        using var bytes = new MemoryStream();
        using (var writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true })) root.WriteTo(writer);
        return bytes.ToArray();
    }

    private static JsonSerializerOptions? describing;

    /// <summary>
    /// A component's state as it tells it: a small object of its own fields, read by reflection. A trimmed publish
    /// keeps the game's and the engine's assemblies whole (the executable roots them), so every field is there.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the game's and the engine's assemblies are roots of a trimmed publish")]
    private static JsonNode? Describe(object state)
    {
        describing ??= new JsonSerializerOptions { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        return JsonSerializer.SerializeToNode(state, state.GetType(), describing);
    }
}
