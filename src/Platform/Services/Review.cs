namespace PixelZoo.Platform;

/// <summary>The store's permission to show its review flow, handed from a request to the launch.</summary>
public sealed class ReviewTicket
{
    internal ReviewTicket() { }
}

/// <summary>A review request or launch: done on a later frame, then <see cref="Error"/> is null on success.</summary>
public sealed class ReviewOperation : PendingOperation<ReviewOperation.Result>
{
    internal ReviewOperation(Func<long> frameClock) : base(frameClock) => Begin();

    public sealed record Result(ReviewTicket? Ticket, string? Error);

    /// <summary>Why the store refused; null while pending and on success.</summary>
    public string? Error => Outcome?.Error;

    /// <summary>The ticket a successful request gives; null otherwise.</summary>
    public ReviewTicket? Ticket => Outcome?.Ticket;

    internal void Complete(ReviewTicket? ticket, string? error) => Finish(new Result(ticket, error));
}

/// <summary>The store's in-app review: request a review flow, then launch it with the ticket.</summary>
public interface IInAppReview
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewTicket ticket);
}

/// <summary>No store on the desktop: every request and launch completes with an error, so the game opens the store page.</summary>
public sealed class DesktopInAppReview(Func<long> frameClock) : IInAppReview
{
    public const string NoStore = "no app store on the desktop";

    public ReviewOperation RequestReviewFlow() => Failed();
    public ReviewOperation LaunchReviewFlow(ReviewTicket ticket) => Failed();

    private ReviewOperation Failed()
    {
        var op = new ReviewOperation(frameClock);
        op.Complete(null, NoStore);
        return op;
    }
}

/// <summary>
/// Records each request and launch and answers as a test sets: success or an error, or no answer at all
/// (<see cref="Answers"/> false) until <see cref="AnswerPending"/>.
/// </summary>
public sealed class RecordingInAppReview(Func<long> frameClock) : IInAppReview
{
    private readonly List<ReviewTicket> launches = new();
    private readonly List<(ReviewOperation Op, bool IsLaunch)> pending = new();

    /// <summary>The error a request reports; null for success with a ticket.</summary>
    public string? RequestError { get; set; }
    /// <summary>The error a launch reports; null for success.</summary>
    public string? LaunchError { get; set; }
    /// <summary>False: operations stay pending, as with a store that never answers.</summary>
    public bool Answers { get; set; } = true;

    public int Requests { get; private set; }
    public IReadOnlyList<ReviewTicket> Launches => launches;

    public ReviewOperation RequestReviewFlow()
    {
        Requests++;
        return Answer(new ReviewOperation(frameClock), isLaunch: false);
    }

    public ReviewOperation LaunchReviewFlow(ReviewTicket ticket)
    {
        launches.Add(ticket);
        return Answer(new ReviewOperation(frameClock), isLaunch: true);
    }

    /// <summary>Answers the operations held back while <see cref="Answers"/> was false, with the errors now set.</summary>
    public void AnswerPending()
    {
        foreach (var (op, isLaunch) in pending) Complete(op, isLaunch);
        pending.Clear();
    }

    private ReviewOperation Answer(ReviewOperation op, bool isLaunch)
    {
        if (Answers) Complete(op, isLaunch);
        else pending.Add((op, isLaunch));
        return op;
    }

    private void Complete(ReviewOperation op, bool isLaunch)
    {
        var error = isLaunch ? LaunchError : RequestError;
        op.Complete(error == null && !isLaunch ? new ReviewTicket() : null, error);
    }
}
