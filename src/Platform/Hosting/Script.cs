using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace PixelZoo.Platform;

/// <summary>
/// A plain-text automation script, one action a line ("#" starts a comment):
/// wait SECONDS | frames N | press X Y | move X Y [FRAMES] | release | tap X Y | tapworld X Y | click NAME |
/// wheel NOTCHES | key NAME | screenshot FILE | dump FILE | quit.
/// Points are viewport pixels with the origin at the lower left; tapworld takes world coordinates.
/// Runs before each frame and drives a <see cref="ManualInput"/>.
/// </summary>
public sealed class Script
{
    private readonly Queue<string[]> actions = new();
    private readonly ManualInput input;
    private readonly string baseDirectory;
    private int framesToWait;
    private double waitUntil = -1;
    private int moveFramesLeft;
    private Vector2 moveFrom, moveTo;
    private int moveTotal;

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
            Validate(parts, lineNumber);
            actions.Enqueue(parts);
        }
    }

    public static Script Load(string path, ManualInput input) =>
        new(File.ReadAllText(path), input, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");

    public bool Finished => actions.Count == 0 && framesToWait <= 0 && moveFramesLeft <= 0 && waitUntil < 0;
    public List<string> Errors { get; } = new();

    private static readonly Dictionary<string, int> Arity = new()
    {
        ["wait"] = 1, ["frames"] = 1, ["press"] = 2, ["move"] = 2, ["release"] = 0, ["tap"] = 2, ["tapworld"] = 2,
        ["click"] = 1, ["wheel"] = 1, ["key"] = 1, ["screenshot"] = 1, ["dump"] = 1, ["quit"] = 0,
    };

    private static void Validate(string[] parts, int line)
    {
        var verb = parts[0].ToLowerInvariant();
        if (!Arity.TryGetValue(verb, out int n) || parts.Length - 1 < n)
            throw new FormatException($"script line {line}: cannot read \"{string.Join(' ', parts)}\"");
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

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
        while (actions.Count > 0)
        {
            var a = actions.Dequeue();
            switch (a[0].ToLowerInvariant())
            {
                case "wait":
                    waitUntil = engine.Time.TimeAsDouble + F(a[1]);
                    return;
                case "frames":
                    framesToWait = Math.Max(0, int.Parse(a[1], CultureInfo.InvariantCulture) - 1);
                    return;
                case "press":
                    input.Pointer = new Vector2(F(a[1]), F(a[2]));
                    input.Held = true;
                    return;
                case "move":
                    moveFrom = input.Pointer;
                    moveTo = new Vector2(F(a[1]), F(a[2]));
                    moveTotal = a.Length > 3 ? Math.Max(1, int.Parse(a[3], CultureInfo.InvariantCulture)) : 1;
                    moveFramesLeft = moveTotal - 1;
                    input.Pointer = Vector2.Lerp(moveFrom, moveTo, 1f / moveTotal);
                    return;
                case "release":
                    input.Held = false;
                    return;
                case "tap":
                    input.Pointer = new Vector2(F(a[1]), F(a[2]));
                    input.Held = true;
                    actions.Enqueue(["release"]);
                    Rotate();
                    return;
                case "tapworld":
                    {
                        var cam = engine.MainCamera;
                        if (cam == null) { Errors.Add("tapworld: no camera"); continue; }
                        var s = cam.WorldToScreen(new Vector3(F(a[1]), F(a[2]), 0));
                        input.Pointer = new Vector2(s.X, s.Y);
                        input.Held = true;
                        actions.Enqueue(["release"]);
                        Rotate();
                        return;
                    }
                case "click":
                    {
                        var name = string.Join(' ', a.Skip(1));
                        var obj = engine.Scenes.Find(name);
                        if (obj == null) { Errors.Add($"click: no active object \"{name}\""); continue; }
                        input.Pointer = Automation.ScreenCentre(engine, obj);
                        input.Held = true;
                        actions.Enqueue(["release"]);
                        Rotate();
                        return;
                    }
                case "wheel":
                    input.Scroll(F(a[1]));
                    return;
                case "key":
                    if (KeyNames.TryParse(a[1], out var key)) input.PressKey(key);
                    else Errors.Add($"key: unknown key \"{a[1]}\"");
                    return;
                case "screenshot":
                    {
                        var path = Resolve(a[1]);
                        engine.Renderer.RequestCapture(tex => WriteFile(path, PngCodec.Encode(tex)));
                        return;
                    }
                case "dump":
                    WriteFile(Resolve(a[1]), Dump(engine));
                    continue;
                case "quit":
                    actions.Clear();
                    engine.Quit();
                    return;
            }
        }
    }

    // Puts the release queued last back at the front, right after the press.
    private void Rotate()
    {
        var rest = actions.ToArray();
        actions.Clear();
        actions.Enqueue(rest[^1]);
        for (int i = 0; i < rest.Length - 1; i++) actions.Enqueue(rest[i]);
    }

    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(baseDirectory, path);

    private static void WriteFile(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The state of every component in the scene that describes itself, as JSON.</summary>
    public static byte[] Dump(Engine engine)
    {
        var states = new Dictionary<string, object>();
        foreach (var source in engine.Scenes.FindAll<IStateSource>())
            states[source.GetType().Name] = source.DumpState();
        var root = states.Count == 1 ? states.Values.First() : states;
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }
}
