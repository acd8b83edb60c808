using PixelZoo.Platform;

namespace PixelZoo.Game.Export;

/// <summary>A one-line message over the screen for a while, then gone; no animation.</summary>
public sealed class Toast : Component
{
    public static Toast? current;

    public Text? toast_Text;
    public CanvasGroup? _canvasGroup;
    /// <summary>An optional second line under the message (where a saved picture went); hidden when empty.</summary>
    public Text? detail_Text;

    /// <summary>Called once when the toast object is made, before anything can show a message on it.</summary>
    public void Created()
    {
        current = this;
        _canvasGroup = GameObject.GetComponent<CanvasGroup>();
        toast_Text = GameObject.GetComponentInChildren<Text>();
        if (_canvasGroup != null) _canvasGroup.Alpha = 0;
    }

    public void Show(string message, float hideDelay) => Show(message, hideDelay, "");

    /// <summary>The message with a second line under it, shown and hidden together.</summary>
    public void Show(string message, float hideDelay, string detail)
    {
        if (toast_Text != null) toast_Text.Value = message;
        if (detail_Text != null)
        {
            detail_Text.Value = detail;
            detail_Text.GameObject.Parent?.SetActive(detail.Length > 0);
        }
        if (_canvasGroup != null) _canvasGroup.Alpha = 1;
        Invoke(nameof(Hide), hideDelay);
    }

    public void Hide()
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = 0;
    }

    /// <summary>The screen that made this toast is gone: it stops being the one messages go to (and keeping it
    /// would keep that whole screen in memory).</summary>
    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    internal static void ResetRun() => current = null;
}
