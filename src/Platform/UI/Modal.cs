namespace PixelZoo.Platform;

/// <summary>
/// A panel or question that owns the keys while its object is active: Escape does <see cref="Back"/>, Enter presses
/// <see cref="DefaultButton"/> (unless the focus is on another of its buttons), Tab and the arrows move the focus
/// among its own buttons, and no key reaches the screen behind it. Of several open, the one drawn on top owns them.
/// A panel that no longer takes presses (one answered and shrinking away) owns no keys: they go to the screen again.
/// </summary>
public sealed class Modal : Component
{
    /// <summary>What the back key does: usually closes the panel, as its own close button would, without the click.</summary>
    public Action? Back { get; set; }

    /// <summary>The button Enter presses; never the one that deletes, quits or throws away.</summary>
    public Button? DefaultButton { get; set; }
}

public sealed partial class EventSystem
{
    private readonly List<(Modal M, int Order, int Index)> modals = new();

    /// <summary>The open panel that owns the keys now (drawn on top of the others), or null.</summary>
    public Modal? OpenModal()
    {
        modals.Clear();
        int index = 0;
        foreach (var m in engine.Scenes.FindAll<Modal>())
        {
            index++;
            if (!m.IsActiveAndEnabled || !GroupInteractable(m.GameObject) || !BlocksRaycasts(m.GameObject)) continue;
            var canvas = m.GameObject.GetComponentInParent<Canvas>();
            if (canvas is { IsActiveAndEnabled: false }) continue;
            modals.Add((m, canvas?.SortingOrder ?? 0, index));
        }
        if (modals.Count == 0) return null;
        // On top: the highest canvas, and within one canvas the later in tree order.
        var top = modals[0];
        foreach (var c in modals)
            if (c.Order > top.Order || (c.Order == top.Order && c.Index > top.Index)) top = c;
        modals.Clear();
        return top.M;
    }

    /// <summary>Escape and Enter for the open panel; called before the focus moves, with the keys still there.</summary>
    private void RouteToModal(Modal modal)
    {
        var input = engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            input.UseKey(Key.Escape);
            modal.Back?.Invoke();
            return;
        }
        if (!input.GetKeyDown(Key.Enter) || input.CtrlHeld) return;
        // A button of the panel under the focus ring is the one Enter means.
        if (Focused != null && IsInside(Focused.GameObject, modal.GameObject)) return;
        input.UseKey(Key.Enter);
        var b = modal.DefaultButton;
        if (b == null || b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable || !GroupInteractable(b.GameObject)) return;
        CurrentSelected = b.GameObject;
        clearNextFrame = true;
        b.Click();
    }

    private static bool IsInside(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
