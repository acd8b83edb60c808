/*
 * Runs short shell scripts through LimitedProcess.Run and checks how each ending is reported:
 * finished, over a limit, cancelled or not started. The scripts print one byte, S, to say that
 * work has begun; it ends the time allowed for starting and is left out of the output. The
 * children need sh and /dev/zero, so these tests expect a Unix-like system.
 */
using System.Diagnostics;
using System.Text;

namespace PixelZoo.Platform.Tests;

/// <summary>A child that is watched and killed over its limits, with ordinary programs as the children.</summary>
public class LimitedProcessTests
{
    private static ChildCommand Shell(string script) => new("sh", ["-c", script]);

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has that id, which counts as gone
    /// just as an exited one does.
    /// </summary>
    private static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }

    [Fact]
    public void A_child_that_finishes_gets_its_input_and_gives_back_what_follows_its_first_byte()
    {
        // More than a pipe usually holds, so input must be written while output is read; doing one
        // after the other would leave cat and its parent waiting for each other.
        var input = Encoding.UTF8.GetBytes(new string('x', 300_000));
        var outcome = LimitedProcess.Run(Shell("printf S; cat"), new ChildLimits { WorkLimit = TimeSpan.FromSeconds(20) },
            stdin => stdin.Write(input), TestContext.Current.CancellationToken);
        Assert.Equal(ChildEnd.Finished, outcome.End);
        Assert.False(outcome.Killed);
        Assert.Equal(input, outcome.Output);
    }

    public static TheoryData<string, string, ChildEnd> Runaways => new()
    {
        // Works past its limit once it has begun.
        { "time at work", "printf S; sleep 30", ChildEnd.OverTime },
        // Never even says it has begun.
        { "time at start", "sleep 30", ChildEnd.OverTime },
        // Reads an endless device looking for a line end, holding all of it (the shell becomes it: its own memory is watched).
        { "memory", "printf S; exec tail /dev/zero", ChildEnd.OverMemory },
        // Answers without end.
        { "output", "printf S; exec cat /dev/zero", ChildEnd.OverOutput },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_child_is_killed_at_its_limit(string _, string script, ChildEnd end)
    {
        var limits = new ChildLimits
        {
            StartLimit = TimeSpan.FromSeconds(1),
            WorkLimit = TimeSpan.FromSeconds(1),
            MaxResidentBytes = 100L << 20,
            MaxOutputBytes = 1 << 20,
        };
        var outcome = LimitedProcess.Run(Shell(script), limits, _ => { }, TestContext.Current.CancellationToken);
        Assert.Equal(end, outcome.End);
        Assert.True(outcome.Killed);
        // Whatever a killed child had already sent is dropped, even in the case that floods the
        // output.
        Assert.Empty(outcome.Output);
        Assert.True(Gone(outcome.ProcessId));
        // Memory is seen to pass the limit only when it is measured, so the peak may lie above 100
        // MiB; the upper bound checks that the kill came soon after.
        if (end == ChildEnd.OverMemory) Assert.InRange(outcome.PeakResidentBytes, 100L << 20, 400L << 20);
    }

    [Fact]
    public void A_child_no_longer_wanted_is_killed_when_cancelled()
    {
        // Fires long before the 30 seconds of sleep or of the work limit, so only the cancellation
        // can end this child.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var outcome = LimitedProcess.Run(Shell("printf S; sleep 30"), new ChildLimits { WorkLimit = TimeSpan.FromSeconds(30) }, _ => { }, cancel.Token);
        Assert.Equal(ChildEnd.Cancelled, outcome.End);
        Assert.True(Gone(outcome.ProcessId));
    }

    [Fact]
    public void A_program_that_is_not_there_is_told_as_not_started()
    {
        var outcome = LimitedProcess.Run(new ChildCommand("/nonexistent/program", []), new ChildLimits { WorkLimit = TimeSpan.FromSeconds(1) }, _ => { }, TestContext.Current.CancellationToken);
        Assert.Equal(ChildEnd.CouldNotStart, outcome.End);
    }
}
