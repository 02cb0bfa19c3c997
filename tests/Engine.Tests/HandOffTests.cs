/*
 * Tests how work and waits on other threads get back to the frame loop through the runtime's
 * HandOff. Tests post or finish work on a worker, check that nothing has happened yet, then step
 * the rig and compare the journal, whose entries carry the frame number they ran on. The second
 * class covers waits measured in app time and the counts of work in flight and open channels.
 * Those counts go down when the report returned for the work is disposed, or when a tracked task
 * ends.
 */
using Halvoren.Engine.Routines;

namespace Halvoren.Engine.Tests;

public class HandOffTests
{
    [Fact]
    public async Task Work_posted_from_other_threads_runs_at_the_frame_hand_off_in_order_and_a_fault_stops_only_itself()
    {
        var rig = new Rig().Start();
        var step = rig.Scene.CreateObject("Holder").AddComponent<Callback>();
        rig.Step();
        // Set after the first step, so the journal holds only the frames under test.
        step.Frame = () => rig.Journal.Note($"step@{rig.FrameCount}");

        await Task.Run(() =>
        {
            rig.Runtime.HandOff.Post(() => rig.Journal.Note($"a@{rig.FrameCount}"));
            // Sits between two good posts to show that its exception is logged and the next one
            // still runs.
            rig.Runtime.HandOff.Post(() => throw new InvalidOperationException("the worker's result was bad"));
            rig.Runtime.HandOff.Post(() =>
            {
                rig.Journal.Note($"b@{rig.FrameCount}");
                // Posted while the queue is being run, so it must wait for the next frame;
                // otherwise work that posts more work could keep one frame from ending.
                rig.Runtime.HandOff.Post(() => rig.Journal.Note($"posted-during-hand-off@{rig.FrameCount}"));
            });
        });
        Assert.Empty(rig.Journal);

        var frame = rig.FrameCount + 1;
        rig.Steps(2);

        // Within a frame, posted work comes before the component's own step, so a component sees
        // the results on the frame they arrive.
        Assert.Equal([$"a@{frame}", $"b@{frame}", $"step@{frame}", $"posted-during-hand-off@{frame + 1}", $"step@{frame + 1}"], rig.Journal);
        Assert.True(rig.Log.Contains("the worker's result was bad"));
    }

    /// <summary>
    /// A failed or cancelled task must resume the routine just as a completed one does. The routine
    /// reads the outcome from the task's status.
    /// </summary>
    public static TheoryData<string, Action<TaskCompletionSource>> Endings => new()
    {
        { "completed", t => t.SetResult() },
        { "failed", t => t.SetException(new IOException("disk gone")) },
        { "cancelled", t => t.SetCanceled() },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_routine_waiting_for_a_task_resumes_at_the_first_hand_off_after_the_task_ended(string _, Action<TaskCompletionSource> end)
    {
        var rig = new Rig().Start();
        var owner = rig.Scene.CreateObject("Holder").AddComponent<Marker>();
        rig.Step();
        // With asynchronous continuations, ending the task doesn't run its followers inside that
        // call. The resumption may therefore be queued a little later, which is why the test waits
        // for Pending to rise before it steps.
        var work = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        owner.StartRoutine(Waiting());
        rig.Steps(5);
        Assert.Empty(rig.Journal);

        await Task.Run(() => end(work));
        // The task's end reaches the frame only through the hand-off: nothing moves until a frame runs.
        Assert.True(SpinWait.SpinUntil(() => rig.Runtime.HandOff.Pending > 0, TimeSpan.FromSeconds(10)));
        Assert.Empty(rig.Journal);
        var frame = rig.FrameCount + 1;
        rig.Steps(2);

        // Two frames ran but there is one entry, so the routine resumes once, on the first of
        // them.
        Assert.Equal([$"resumed@{frame} {work.Task.Status}"], rig.Journal);

        IEnumerator<Wait> Waiting()
        {
            yield return Wait.For(work.Task);
            rig.Journal.Note($"resumed@{rig.FrameCount} {work.Task.Status}");
        }
    }

    [Fact]
    public void A_task_that_ended_before_the_wait_still_resumes_the_routine_on_a_later_frame()
    {
        var rig = new Rig().Start();
        var owner = rig.Scene.CreateObject("Holder").AddComponent<Marker>();
        rig.Step();
        var started = rig.FrameCount;
        owner.StartRoutine(Waiting());
        rig.Steps(2);

        // Even a finished task costs a frame: the routine resumes on the first step after it was
        // started, not inside StartRoutine.
        Assert.Equal([$"resumed@{started + 1}"], rig.Journal);

        IEnumerator<Wait> Waiting()
        {
            yield return Wait.For(Task.CompletedTask);
            rig.Journal.Note($"resumed@{rig.FrameCount}");
        }
    }
}

public class AppTimeWaitTests
{
    [Fact]
    public async Task A_workers_wait_in_app_time_ends_at_the_hand_off_of_the_frame_that_reaches_it_with_its_work_in_flight()
    {
        var rig = new Rig().Start();
        rig.Step();
        var handOff = rig.Runtime.HandOff;
        var began = handOff.Now;
        // Ten frames of app time from the latest hand-off, asked for from a worker.
        Task<IDisposable> waiting = null!;
        await Task.Run(() => { waiting = handOff.After(TimeSpan.FromSeconds(10 * Rig.Frame), "next attempt"); });
        // The due time is counted from the latest hand-off's Now, not from the real time at which
        // the worker asked.
        Assert.Equal(began + 10 * Rig.Frame, handOff.NextDue);

        rig.Steps(9);
        Assert.False(waiting.IsCompleted);
        // A wait that is still running is not work in flight; the count rises only once the wait
        // has ended.
        Assert.Equal(0, handOff.InFlight);
        rig.Step();
        Assert.True(waiting.IsCompleted, $"now {handOff.Now}, due {began + 10 * Rig.Frame}, next {handOff.NextDue}");

        // The frame that reached it ended the wait; what follows is in flight until the worker says it is done.
        using (var work = await waiting)
        {
            Assert.Equal(began + 10 * Rig.Frame, handOff.Now);
            // Ending the wait turns it into work in flight, and NextDue goes back to infinity as
            // no other wait is left. Disposing the result at the end of the block brings the count
            // to zero.
            Assert.Equal(1, handOff.InFlight);
            Assert.Equal(double.PositiveInfinity, handOff.NextDue);
        }
        Assert.Equal(0, handOff.InFlight);
    }

    [Fact]
    public async Task A_wait_ends_cancelled_when_its_worker_stops_or_the_run_shuts_down_and_leaves_nothing_in_flight()
    {
        var rig = new Rig().Start();
        rig.Step();
        var handOff = rig.Runtime.HandOff;
        using var stop = new CancellationTokenSource();
        var stopped = handOff.After(TimeSpan.FromSeconds(1), "stopped", stop.Token);
        var atShutdown = handOff.After(TimeSpan.FromSeconds(1), "at shutdown");

        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stopped);
        rig.Runtime.Shutdown();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => atShutdown);
        // After shutdown even a wait of zero length ends cancelled, so a worker's loop stops at
        // its next wait.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => handOff.After(TimeSpan.Zero, "after the end"));
        Assert.Equal(0, handOff.InFlight);
    }

    [Fact]
    public void Work_in_flight_and_open_channels_are_counted_until_their_reports_are_disposed_once()
    {
        var handOff = new FrameHandOff(new Diagnostics.MemoryLog());
        var polled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = handOff.Begin("request");
        var stream = handOff.Listen("stream");
        handOff.Track(polled.Task, "polled task");
        // Begin and Track both count as work in flight, while Listen has its own count.
        Assert.Equal((2, 1), (handOff.InFlight, handOff.Listening));

        request.Dispose();
        // The second Dispose must change nothing. If it counted again, the tracked task would
        // vanish from the total and the result would be 0 instead of 1.
        request.Dispose();
        stream.Dispose();
        Assert.Equal((1, 0), (handOff.InFlight, handOff.Listening));
        // The tracked task is still open, so the wait gives up after its 20 milliseconds and
        // returns false. Once the task ends, the same call returns true.
        Assert.False(handOff.WaitForWork(TimeSpan.FromMilliseconds(20)));

        polled.SetResult();
        Assert.True(handOff.WaitForWork(TimeSpan.FromSeconds(10)));
    }
}
