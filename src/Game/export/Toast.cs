using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>A one-line message over the screen for a while, then gone; no animation.</summary>
public sealed class Toast : Component
{
    public static Toast? current;

    public Text? toast_Text;
    public CanvasGroup? _canvasGroup;

    /// <summary>Called once when the toast object is made, before anything can show a message on it.</summary>
    public void Created()
    {
        current = this;
        _canvasGroup = GameObject.GetComponent<CanvasGroup>();
        toast_Text = GameObject.GetComponentInChildren<Text>();
        if (_canvasGroup != null) _canvasGroup.Alpha = 0;
    }

    public void Show(string message, float hideDelay)
    {
        if (toast_Text != null) toast_Text.Value = message;
        if (_canvasGroup != null) _canvasGroup.Alpha = 1;
        Invoke(nameof(Hide), hideDelay);
    }

    public void Hide()
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = 0;
    }

    internal static void ResetRun() => current = null;
}
