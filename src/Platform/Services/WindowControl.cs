namespace PixelZoo.Platform;

/// <summary>The window's own controls: full screen on and off, and a new size (scripts use it as a player's drag would).</summary>
public interface IWindowControl
{
    void ToggleFullscreen();
    bool IsFullscreen { get; }
    /// <summary>A new size in physical pixels; the screen follows at the next frame.</summary>
    void Resize(int width, int height);
}

/// <summary>The headless host's window: it records what it was asked and keeps the full-screen state.</summary>
public sealed class RecordingWindowControl : IWindowControl
{
    public bool IsFullscreen { get; private set; }
    public int Toggles { get; private set; }
    public List<(int Width, int Height)> Resizes { get; } = new();

    public void ToggleFullscreen()
    {
        IsFullscreen = !IsFullscreen;
        Toggles++;
    }

    public void Resize(int width, int height) => Resizes.Add((width, height));
}
