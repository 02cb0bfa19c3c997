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
        step.Frame = () => rig.Journal.Note($"step@{rig.FrameCount}");

        await Task.Run(() =>
        {
            rig.Runtime.HandOff.Post(() => rig.Journal.Note($"a@{rig.FrameCount}"));
            rig.Runtime.HandOff.Post(() => throw new InvalidOperationException("the worker's result was bad"));
            rig.Runtime.HandOff.Post(() =>
            {
                rig.Journal.Note($"b@{rig.FrameCount}");
                rig.Runtime.HandOff.Post(() => rig.Journal.Note($"posted-during-hand-off@{rig.FrameCount}"));
            });
        });
        Assert.Empty(rig.Journal);

        var frame = rig.FrameCount + 1;
        rig.Steps(2);

        Assert.Equal([$"a@{frame}", $"b@{frame}", $"step@{frame}", $"posted-during-hand-off@{frame + 1}", $"step@{frame + 1}"], rig.Journal);
        Assert.True(rig.Log.Contains("the worker's result was bad"));
    }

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

        Assert.Equal([$"resumed@{started + 1}"], rig.Journal);

        IEnumerator<Wait> Waiting()
        {
            yield return Wait.For(Task.CompletedTask);
            rig.Journal.Note($"resumed@{rig.FrameCount}");
        }
    }
}
