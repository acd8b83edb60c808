using System.Numerics;

namespace PixelZoo.Platform;

public enum TweenLoop { None, PingPong }

public enum TweenKind { Move, Scale, Rotate, Value }

/// <summary>Every argument of a tween request; two requests are the same when all of these are equal.</summary>
public sealed record TweenRequest
{
    public required TweenKind Kind { get; init; }
    public required GameObject Target { get; init; }
    /// <summary>End value for move and scale, the end angles for a rotation to, the amount for a rotation by.</summary>
    public Vector3 To { get; init; }
    public bool Local { get; init; }
    /// <summary>A rotation adds <see cref="To"/> to the angles at its start.</summary>
    public bool By { get; init; }
    public float From { get; init; }
    public float ToValue { get; init; }
    public float Duration { get; init; }
    public float Delay { get; init; }
    public Ease Ease { get; init; } = Ease.Linear;
    public TweenLoop Loop { get; init; }
    /// <summary>Legs of a ping-pong before it ends at the end of the last one (an even count ends where it began);
    /// 0 goes back and forth for ever.</summary>
    public int Legs { get; init; }
    /// <summary>Called on every step (with the value for number tweens).</summary>
    public string? OnUpdate { get; init; }
    public GameObject? OnUpdateTarget { get; init; }
    public string? OnComplete { get; init; }
    public GameObject? OnCompleteTarget { get; init; }
    public object? OnCompleteArgument { get; init; }
}

/// <summary>A running tween.</summary>
public sealed class Tween
{
    internal Tween(TweenRequest request, long startFrame) { Request = request; StartFrame = startFrame; }
    public TweenRequest Request { get; }
    internal readonly long StartFrame;
    internal Vector3 StartVector;
    internal Vector3 EndVector;
    internal float Elapsed;
    internal bool Forward = true;
    internal int LegsDone;
    public bool IsDone { get; internal set; }
    public float Value { get; internal set; }
}

/// <summary>
/// The value-tweening service. A move, scale or rotation requested on an object whose tween of the same kind
/// still runs replaces that tween when any argument differs, and is dropped when all are equal.
/// Number tweens never cancel one another. Tweens advance from the frame after their request.
/// </summary>
public sealed class Tweens
{
    private readonly Engine engine;
    private readonly List<Tween> running = new();
    // The step walks a copy kept between frames, so what a step adds waits and no frame allocates one.
    private readonly List<Tween> stepping = new();

    internal Tweens(Engine engine) { this.engine = engine; }

    public IReadOnlyList<Tween> Running => running;

    public Tween? MoveTo(GameObject target, Vector3 position, float duration, Ease ease = Ease.Linear, bool local = false,
        string? onComplete = null, GameObject? onCompleteTarget = null, object? onCompleteArgument = null, float delay = 0f) =>
        Start(new TweenRequest
        {
            Kind = TweenKind.Move,
            Target = target,
            To = position,
            Local = local,
            Duration = duration,
            Ease = ease,
            OnComplete = onComplete,
            OnCompleteTarget = onCompleteTarget,
            OnCompleteArgument = onCompleteArgument,
            Delay = delay,
        });

    public Tween? ScaleTo(GameObject target, Vector3 scale, float duration, Ease ease = Ease.Linear,
        string? onComplete = null, GameObject? onCompleteTarget = null, object? onCompleteArgument = null, float delay = 0f) =>
        Start(new TweenRequest
        {
            Kind = TweenKind.Scale,
            Target = target,
            To = scale,
            Duration = duration,
            Ease = ease,
            OnComplete = onComplete,
            OnCompleteTarget = onCompleteTarget,
            OnCompleteArgument = onCompleteArgument,
            Delay = delay,
        });

    /// <summary>Adds <paramref name="degrees"/> to the object's local angles over the duration.</summary>
    public Tween? RotateBy(GameObject target, Vector3 degrees, float duration, Ease ease = Ease.Linear, TweenLoop loop = TweenLoop.None,
        string? onComplete = null, GameObject? onCompleteTarget = null, object? onCompleteArgument = null, int legs = 0) =>
        Start(new TweenRequest
        {
            Kind = TweenKind.Rotate,
            Target = target,
            To = degrees,
            By = true,
            Duration = duration,
            Ease = ease,
            Loop = loop,
            OnComplete = onComplete,
            OnCompleteTarget = onCompleteTarget,
            OnCompleteArgument = onCompleteArgument,
            Legs = legs,
        });

    /// <summary>Tweens a number, calling <paramref name="onUpdate"/> on <paramref name="owner"/> with the value on every step.</summary>
    public Tween? ValueTo(GameObject owner, float from, float to, float duration, string onUpdate, Ease ease = Ease.Linear,
        string? onComplete = null, GameObject? onUpdateTarget = null, GameObject? onCompleteTarget = null, object? onCompleteArgument = null) =>
        Start(new TweenRequest
        {
            Kind = TweenKind.Value,
            Target = owner,
            From = from,
            ToValue = to,
            Duration = duration,
            Ease = ease,
            OnUpdate = onUpdate,
            OnUpdateTarget = onUpdateTarget,
            OnComplete = onComplete,
            OnCompleteTarget = onCompleteTarget,
            OnCompleteArgument = onCompleteArgument,
        });

    public Tween? Start(TweenRequest request)
    {
        if (request.Kind != TweenKind.Value)
        {
            // A plain walk: a request repeated every frame (the title's icons) asks this each time.
            Tween? same = null;
            foreach (var t in running)
                if (!t.IsDone && t.Request.Kind == request.Kind && t.Request.Target == request.Target) { same = t; break; }
            if (same != null)
            {
                if (same.Request == request) return null;
                same.IsDone = true;
                running.Remove(same);
            }
        }
        var tween = new Tween(request, engine.Time.FrameCount);
        Capture(tween);
        running.Add(tween);
        return tween;
    }

    public bool IsRunning(GameObject target, TweenKind kind) =>
        running.Any(t => !t.IsDone && t.Request.Target == target && t.Request.Kind == kind);

    public void StopAll(GameObject target)
    {
        foreach (var t in running) if (t.Request.Target == target) t.IsDone = true;
        running.RemoveAll(t => t.IsDone);
    }

    private static void Capture(Tween t)
    {
        var r = t.Request;
        var obj = r.Target;
        switch (r.Kind)
        {
            case TweenKind.Move:
                t.StartVector = r.Local ? obj.LocalPosition : obj.Position;
                t.EndVector = r.To;
                break;
            case TweenKind.Scale:
                t.StartVector = obj.LocalScale;
                t.EndVector = r.To;
                break;
            case TweenKind.Rotate:
                t.StartVector = obj.LocalEulerAngles;
                t.EndVector = r.By ? obj.LocalEulerAngles + r.To : r.To;
                break;
            case TweenKind.Value:
                t.Value = r.From;
                break;
        }
    }

    /// <summary>Frame step 4.</summary>
    internal void Advance(float dt)
    {
        long frame = engine.Time.FrameCount;
        stepping.Clear();
        stepping.AddRange(running);
        foreach (var t in stepping)
        {
            if (t.IsDone || t.StartFrame >= frame) continue;
            var r = t.Request;
            if (r.Target.IsDestroyed) { t.IsDone = true; continue; }
            t.Elapsed += dt;
            float active = t.Elapsed - r.Delay;
            if (active < 0) continue;
            // Summed frame times fall a hair short of round durations: within 10 µs the tween has ended, so it
            // completes on the frame its duration has passed rather than one frame late.
            float fraction = r.Duration <= 0 || active >= r.Duration - 1e-5f ? 1f : active / r.Duration;
            bool finished = fraction >= 1f;
            if (r.Loop == TweenLoop.PingPong && r.Duration > 0)
            {
                // Turn round at each end and carry the overshoot into the next leg; an endless ping-pong never
                // completes, a counted one ends at the end of its last leg.
                finished = false;
                while (active >= r.Duration && !finished)
                {
                    if (r.Legs > 0 && ++t.LegsDone >= r.Legs) { finished = true; break; }
                    active -= r.Duration;
                    t.Elapsed -= r.Duration;
                    t.Forward = !t.Forward;
                }
                fraction = finished ? 1f : Math.Max(0f, active) / r.Duration;
                if (!t.Forward) fraction = 1f - fraction;
            }
            Apply(t, Eases.Evaluate(r.Ease, fraction));
            if (r.OnUpdate != null)
                (r.OnUpdateTarget ?? r.Target).SendMessage(r.OnUpdate, r.Kind == TweenKind.Value ? t.Value : null);
            if (finished)
            {
                t.IsDone = true;
                running.Remove(t);
                if (r.OnComplete != null)
                    (r.OnCompleteTarget ?? r.Target).SendMessage(r.OnComplete, r.OnCompleteArgument);
            }
        }
        stepping.Clear();
        running.RemoveAll(t => t.IsDone);
    }

    private static void Apply(Tween t, float f)
    {
        var r = t.Request;
        var v = t.StartVector + (t.EndVector - t.StartVector) * f;
        switch (r.Kind)
        {
            case TweenKind.Move:
                if (r.Local) r.Target.LocalPosition = v; else r.Target.Position = v;
                break;
            case TweenKind.Scale:
                r.Target.LocalScale = v;
                break;
            case TweenKind.Rotate:
                r.Target.LocalEulerAngles = v;
                break;
            case TweenKind.Value:
                t.Value = r.From + (r.ToValue - r.From) * f;
                break;
        }
    }

    internal void Clear() => running.Clear();
}
