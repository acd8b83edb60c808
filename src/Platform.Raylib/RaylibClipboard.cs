using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>The system clipboard through the window; used only while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => RL.SetClipboardText(text);
}
