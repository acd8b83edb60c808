namespace PixelZoo.Platform;

/// <summary>The local date and time, for names made from them; tests hold it still.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that says what it is told.</summary>
public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
}

/// <summary>The local time of day on a date given for the run (the command line's --today).</summary>
public sealed class DayClock(DateOnly day) : IClock
{
    public DateTime Now => day.ToDateTime(TimeOnly.FromDateTime(DateTime.Now));
}
