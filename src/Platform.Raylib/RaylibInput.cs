using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>Mouse, wheel and keys from the window, in viewport pixels with the origin at the lower left.</summary>
internal sealed class RaylibInput(Viewport viewport) : IInputSource
{
    public void Poll(RawInput into)
    {
        var m = RL.GetMousePosition();
        into.PointerPosition = viewport.WindowToViewport(m);
        into.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        into.Wheel = RL.GetMouseWheelMove();
        into.KeysPressed.Clear();
        if (RL.IsKeyPressed(KeyboardKey.Escape)) into.KeysPressed.Add(Key.Escape);
        if (RL.IsKeyPressed(KeyboardKey.Space)) into.KeysPressed.Add(Key.Space);
        if (RL.IsKeyPressed(KeyboardKey.Enter)) into.KeysPressed.Add(Key.Enter);
        if (RL.IsKeyPressed(KeyboardKey.Backspace)) into.KeysPressed.Add(Key.Backspace);
        if (RL.IsKeyPressed(KeyboardKey.F12)) into.KeysPressed.Add(Key.F12);
        into.Touches.Clear();
        // The desktop reports no touch support; the mouse is the primary pointer.
        into.TouchSupported = false;
        into.QuitRequested = RL.WindowShouldClose();
    }
}

/// <summary>The 9:16 game viewport letterboxed inside the window.</summary>
internal sealed class Viewport
{
    public int X, Y, Width = 1, Height = 1;

    public void Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Min(windowWidth, windowHeight * 9 / 16);
        int h = w * 16 / 9;
        if (h > windowHeight) { h = windowHeight; w = h * 9 / 16; }
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        X = (windowWidth - Width) / 2;
        Y = (windowHeight - Height) / 2;
    }

    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>Viewport pixels (origin lower left) to raylib's window pixels (origin upper left).</summary>
    public Vector2 ToWindow(Vector2 p) => new(X + p.X, Y + Height - p.Y);
}
