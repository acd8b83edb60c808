using System.Collections;

namespace PixelZoo.Platform;

/// <summary>
/// Behaviour attached to a scene object.
/// Lifecycle: added during a frame, a component joins the update list at that frame's end.
/// On the first frame where it is enabled and its object is active in the hierarchy, <see cref="Start"/> runs
/// once (frame step 3, before any per-frame step of that frame), then <see cref="Update"/> runs every such frame.
/// Destroyed components leave the list at the frame's end and get no further calls.
/// </summary>
// Operations reached by name (tween ends, delayed calls, messages) are found on the component's own type at run time:
// a trimmed publish keeps every component's methods for them.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Messages.Reachable)]
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Engine Engine => GameObject.Engine;
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool Started { get; set; }
    /// <summary>On the update list (joined at a frame's end, not yet removed).</summary>
    internal bool IsLive { get; set; }

    /// <summary>Enabled, attached to an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && gameObject is { ActiveInHierarchy: true };

    internal bool IsAttached => gameObject != null;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Once, before the first per-frame step.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Once, at the end of the frame in which the game is asked to end (the window closed, a signal, the game's own
    /// quit), on every started component: the moment to keep what must not be lost.
    /// </summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>The window gained (true) or lost (false) the focus, or was minimised (false).</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected Time Time => Engine.Time;
    protected InputState Input => Engine.Input;

    // ---- calls by operation name ----
    public void Invoke(string operation, float delay) => Engine.Timers.Schedule(this, operation, delay, -1f);
    public void InvokeRepeating(string operation, float delay, float rate) => Engine.Timers.Schedule(this, operation, delay, rate);
    public void CancelInvoke(string? operation = null) => Engine.Timers.Cancel(this, operation);
    public bool IsInvoking(string operation) => Engine.Timers.IsScheduled(this, operation);

    // ---- waiting routines ----
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => Engine.Routines.Stop(routine);
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public void Destroy() => Engine.Lifecycle.Destroy(this);
}
