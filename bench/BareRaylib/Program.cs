using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The floor for the game's start and memory: the game's window (same flags, same size rule) drawing one sprite.
// Usage: BareRaylib PICTURE [FRAMES] [--msaa]; prints "first frame" once the first frame is presented.
string picture = args.Length > 0 ? args[0] : throw new ArgumentException("usage: BareRaylib PICTURE [FRAMES]");
int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 120;

RL.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
if (args.Contains("--msaa")) flags |= ConfigFlags.Msaa4xHint;
RL.SetConfigFlags(flags);
RL.InitWindow(540, 960, "Pixel Zoo");
int monitor = RL.GetCurrentMonitor();
int mh = RL.GetMonitorHeight(monitor), mw = RL.GetMonitorWidth(monitor);
if (mh > 0 && mw > 0)
{
    int h = Math.Min((int)(mh * 0.88), 1920);
    int w = h * 9 / 16;
    if (w > mw) { w = (int)(mw * 0.9); h = w * 16 / 9; }
    RL.SetWindowSize(w, h);
    RL.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
}
RL.SetWindowMinSize(180, 320);
RL.SetExitKey(KeyboardKey.Null);
RL.SetTargetFPS(60);
var texture = RL.LoadTexture(picture);
for (int i = 0; i < frames && !RL.WindowShouldClose(); i++)
{
    RL.BeginDrawing();
    RL.ClearBackground(Color.White);
    RL.DrawTexture(texture, 100, 100, Color.White);
    RL.EndDrawing();
    if (i == 0) Console.Out.WriteLine("first frame");
    Console.Out.Flush();
}
RL.UnloadTexture(texture);
RL.CloseWindow();
return 0;
