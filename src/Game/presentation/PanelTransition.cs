using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// The one open and close animation of pop-up panels: the panel's first child grows with a springy overshoot
/// (0.3 s) and shrinks in a straight line (0.2 s), after which the owner switches the panel off.
/// </summary>
/// <summary>Owns pop-up panels: switches one off when its closing shrink has ended.</summary>
public interface IPanelOwner
{
    void setActiveFalse(GameObject panel);
}

public static class PanelTransition
{
    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.2f;

    public static void Open(Engine engine, GameObject panel)
    {
        if (panel.GetComponent<CanvasGroup>() is { } group) group.Interactable = true;
        engine.Tweens.ScaleTo(panel.GetChild(0), Vector3.One, OpenSeconds, Ease.Spring);
    }

    /// <summary>
    /// When the shrink ends, the owner's "setActiveFalse" runs with the panel. A closing panel takes no more presses:
    /// a second answer to a question while it shrank ran the answer twice.
    /// </summary>
    public static void Close<TOwner>(TOwner owner, GameObject panel) where TOwner : Component, IPanelOwner
    {
        (panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>()).Interactable = false;
        owner.Engine.Tweens.ScaleTo(panel.GetChild(0), Vector3.Zero, CloseSeconds, Ease.Linear,
            onComplete: nameof(IPanelOwner.setActiveFalse), onCompleteTarget: owner.GameObject, onCompleteArgument: panel);
    }

    public static void SetInactive(GameObject panel) => panel.SetActive(false);
}
