/*
 * Checks that queued work runs when its mode says and that its result comes back on the frame
 * thread. Each test sets the mode, queues a job with a callback through the harness's engine, then
 * steps frames or finishes the run and looks at what was handed over. Locals captured by the
 * lambdas record thread, frame and run count. The tests share one empty scene setup, but xUnit
 * makes a new instance, and so a new harness, for each case.
 */
using System.Collections;

namespace PixelZoo.Platform.Tests;

/// <summary>Work off the frame: run inline, held and stepped, or on a worker; its result comes back on the frame thread.</summary>
public sealed class BackgroundWorkTests : IDisposable
{
    private readonly Harness h = new(("Empty", _ => { }));

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(WorkMode.Inline)]
    [InlineData(WorkMode.Stepped)]
    public void A_result_is_handed_over_on_a_later_frame_on_the_frame_thread(WorkMode mode)
    {
        h.Engine.Work.Mode = mode;
        int frameThread = Environment.CurrentManagedThreadId;
        long began = h.Frame, handedAt = -1;
        int handedOn = -1, ran = 0;
        // Inline has run the body by the time Run returns, yet the job is not done until a frame
        // hands the result over; the asserts below separate the two.
        var job = h.Engine.Work.Run(() => { ran++; return "done"; }, j =>
        {
            handedAt = h.Frame;
            handedOn = Environment.CurrentManagedThreadId;
            Assert.Equal("done", j.Value);
        });
        Assert.False(job.IsDone);
        Assert.Equal(mode == WorkMode.Inline ? 1 : 0, ran);
        if (mode == WorkMode.Stepped)
        {
            // Held: frames go by and nothing runs until the host runs it.
            h.Step(5);
            Assert.Equal((0, -1L), (ran, handedAt));
            Assert.Equal(1, h.Engine.Work.Held);
            h.Host.RunWork();
        }
        else h.Step();
        Assert.Equal(1, ran);
        Assert.True(job.IsDone);
        Assert.True(handedAt > began);
        Assert.Equal(frameThread, handedOn);
        Assert.Equal(0, h.Engine.Work.Pending);
        h.Step(3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_failing_job_hands_over_its_exception_and_the_frame_goes_on()
    {
        Exception? seen = null;
        h.Engine.Work.Run<string>(() => throw new InvalidDataException("bad bytes"), j => seen = j.Error);
        h.Step();
        Assert.IsType<InvalidDataException>(seen);
    }

    [Fact]
    public void A_worker_job_runs_off_the_frame_thread_and_a_routine_can_wait_for_it()
    {
        h.Engine.Work.Mode = WorkMode.Worker;
        // Keeps the job from ending before the routine waits on it. The time limit lets the worker
        // go even if an assert fails before Set.
        using var gate = new ManualResetEventSlim();
        int frameThread = Environment.CurrentManagedThreadId, workerThread = -1;
        var job = h.Engine.Work.Run(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(30));
            return 42;
        });
        var waiter = new GameObject(h.Engine, "waiter").AddComponent<Waiter>();
        h.Step(2);
        waiter.StartRoutine(waiter.WaitFor(job));
        // The worker holds: frames go on, and the routine keeps waiting.
        h.Step(10);
        Assert.False(waiter.Done);
        gate.Set();
        // Finishing the run waits for the work and hands its result over, even within one frame.
        Assert.True(h.Engine.Work.Finish(TimeSpan.FromSeconds(30)));
        Assert.Equal(42, job.Value);
        Assert.NotEqual(frameThread, workerThread);
        h.Step(2);
        Assert.True(waiter.Done);
    }

    [Fact]
    public void Finishing_the_run_runs_held_jobs_and_hands_every_result_over()
    {
        h.Engine.Work.Mode = WorkMode.Stepped;
        var handed = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all closures, so without this copy the held jobs,
            // run after the loop, would each return 3.
            int n = i;
            h.Engine.Work.Run(() => n, j => handed.Add(j.Value));
        }
        Assert.True(h.Engine.Work.Finish(TimeSpan.FromSeconds(5)));
        Assert.Equal([0, 1, 2], handed);
        Assert.Equal(0, h.Engine.Work.Pending);
    }

    private sealed class Waiter : Component
    {
        public bool Done { get; private set; }

        /// <summary>
        /// Done turns true only when the engine resumes the routine past the yielded job.
        /// </summary>
        public IEnumerator WaitFor(IWait job)
        {
            yield return job;
            Done = true;
        }
    }
}
