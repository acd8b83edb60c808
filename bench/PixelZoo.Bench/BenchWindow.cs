using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Bench;

/// <summary>A real window for the frame benchmarks, driven by the bench's own pointer, uncapped.</summary>
public static class BenchWindow
{
    /// <param name="multisample">Four samples a pixel, as the window asked for before it was an option.</param>
    public static RaylibHost Open(ManualInput input, bool multisample = false)
    {
        var host = new RaylibHost("Pixel Zoo bench", input, multisample: multisample);
        // Lift the 60 fps cap and vsync, so a frame takes what it costs and no more; and draw every frame, even one
        // that shows what the last one showed, since drawing is what is timed.
        host.SetFrameCap(0);
        host.SkipUnchangedFrames = false;
        return host;
    }

    /// <summary>The game in that window on a data folder, as a player who has seen the tutorial, with the desktop's services.</summary>
    public static FrameLoop Game(RaylibHost host, string dataDirectory)
    {
        var loop = new FrameLoop(host, new PixelZooGame(), new EngineOptions { DataDirectory = dataDirectory },
            e => DesktopServices.Register(e, new RaylibClipboard()))
        { FixedFrameTime = 1f / 60f };
        loop.Engine.Settings.SetInt("IsUserLearning", 1);
        return loop;
    }
}
