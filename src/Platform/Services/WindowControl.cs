namespace PixelZoo.Platform;

/// <summary>The window's own controls: full screen on and off, and a new size (scripts use it as a player's drag would).</summary>
public interface IWindowControl
{
    void ToggleFullscreen();
    /// <summary>A new size in physical pixels; the screen follows at the next frame.</summary>
    void Resize(int width, int height);
}
