/*
 * Pins down when routines start, resume, end and get dropped, by running scripted iterators on a
 * hand-stepped rig and reading the journal they leave. Typically a test takes a rig and a live
 * component from Owner, starts Script iterators on it, steps a known number of frames and compares
 * entries such as "R:0@1". StartRoutine runs an iterator up to its first wait before it returns,
 * so expected frame numbers count from the frame of the start. Journal, log and routine list
 * belong to one rig, and each test builds its own.
 */
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.Engine.Tests;

public class RoutineTests
{
    /// <summary>Notes "name:i@frame" before each wait and "name:end@frame" after the last.</summary>
    private static IEnumerator<Wait> Script(Rig rig, string name, params Wait[] waits)
    {
        // The finally entry shows that an iterator was disposed or ran out. C# runs the block on
        // disposal only if the body was entered, so a script that never began leaves no entry at
        // all.
        try
        {
            for (var i = 0; i < waits.Length; i++)
            {
                rig.Journal.Note($"{name}:{i}@{rig.FrameCount}");
                yield return waits[i];
            }
            rig.Journal.Note($"{name}:end@{rig.FrameCount}");
        }
        finally
        {
            rig.Journal.Note($"{name}:finally");
        }
    }

    /// <summary>
    /// The step makes the frame count 1 and lets the new object go through a full frame before a
    /// routine starts on it. Marker writes nothing, so the journal is still empty on return and
    /// tests can compare it whole.
    /// </summary>
    private static (Rig Rig, Marker Owner) Owner()
    {
        var rig = new Rig().Start();
        var owner = rig.Scene.CreateObject("Holder").AddComponent<Marker>();
        rig.Step();
        return (rig, owner);
    }

    /// <summary>
    /// The last column is the number of frames until the resume. With 1/64 s frames, 0.5 s takes 32
    /// of them, and at half speed 64, because waits in seconds count scaled time. A wait of zero
    /// seconds still costs one frame, even when the time scale is 0.
    /// </summary>
    public static TheoryData<string, Wait, float, int> Waits => new()
    {
        { "one frame", Wait.NextFrame, 1f, 1 },
        { "three frames", Wait.Frames(3), 1f, 3 },
        { "half a second", Wait.Seconds(0.5), 1f, 32 },
        { "half a second at half speed", Wait.Seconds(0.5), 0.5f, 64 },
        { "zero seconds", Wait.Seconds(0), 1f, 1 },
        { "zero seconds, time stopped", Wait.Seconds(0), 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_on_a_later_frame(string _, Wait wait, float timeScale, int framesLater)
    {
        var (rig, owner) = Owner();
        rig.Runtime.Time.TimeScale = timeScale;
        var started = rig.FrameCount;

        owner.StartRoutine(Script(rig, "R", wait));
        // Two steps beyond the expected resume let a late or repeated entry show up in the exact
        // journal comparison.
        rig.Steps(framesLater + 2);

        Assert.Equal([$"R:0@{started}", $"R:end@{started + framesLater}", "R:finally"], rig.Journal);
        Assert.Equal(0, rig.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_started_during_a_frame_does_not_resume_in_that_frame()
    {
        var (rig, owner) = Owner();
        var starter = owner.Object.AddComponent<Callback>();
        rig.Step();
        starter.Frame = () =>
        {
            // Cleared first, so that the callback starts its two routines in one frame only.
            starter.Frame = null;
            owner.StartRoutine(Script(rig, "Zero", Wait.Seconds(0)));
            owner.StartRoutine(Nested());
        };
        // The number of the frame in which the callback will run, as the next step advances the
        // count by one.
        var frame = rig.FrameCount + 1;

        rig.Steps(3);

        // With the callback in frame f, both routines begin in f and resume in f+1, in the order
        // they were started. The script that Nested starts during that resume pass notes index 0
        // in f+1 but must wait for f+2 to end, so a routine added during the pass is not picked up
        // by it.
        Assert.Equal([$"Zero:0@{frame}", $"Zero:end@{frame + 1}", "Zero:finally", $"Nested:0@{frame + 1}", $"Nested:end@{frame + 2}", "Nested:finally"],
            rig.Journal);

        IEnumerator<Wait> Nested()
        {
            yield return Wait.NextFrame;
            owner.StartRoutine(Script(rig, "Nested", Wait.NextFrame)); // started while routines are resumed
        }
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame_until_it_holds()
    {
        var (rig, owner) = Owner();
        var tests = 0;
        var done = false;

        owner.StartRoutine(Script(rig, "R", Wait.Until(() => { tests++; return done; })));
        rig.Steps(5);
        // Five steps give five tests, so starting the routine does not test the condition itself.
        Assert.Equal(5, tests);
        done = true;
        var frame = rig.FrameCount + 1;
        rig.Steps(3);

        // The sixth test succeeds in the first of the three steps, and the other two must not test
        // again.
        Assert.Equal(6, tests);
        Assert.Contains($"R:end@{frame}", rig.Journal);
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_end()
    {
        var (rig, owner) = Owner();
        // A passes three one-frame waits and so ends at started + 3. B begins in the same frame
        // and is held by A's handle, not by a frame count.
        var first = owner.StartRoutine(Script(rig, "A", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        var started = rig.FrameCount;
        owner.StartRoutine(Script(rig, "B", Wait.For(first)));

        rig.Steps(6);

        var aEnd = rig.Journal.IndexOf($"A:end@{started + 3}");
        // Only the order is fixed here: B must end after A in the journal, whether in the same
        // frame or a later one.
        var bEnd = rig.Journal.FindIndex(e => e.StartsWith("B:end@", StringComparison.Ordinal));
        Assert.True(aEnd >= 0 && bEnd > aEnd, string.Join(", ", rig.Journal));
        Assert.True(first.IsFinished);
    }

    [Fact]
    public void Every_start_is_an_independent_routine_and_named_ones_stop_by_name()
    {
        var (rig, owner) = Owner();
        owner.StartRoutine("Blink", Script(rig, "Blink1", Wait.Seconds(1), Wait.Seconds(1)));
        owner.StartRoutine("Blink", Script(rig, "Blink2", Wait.Seconds(1), Wait.Seconds(1)));
        owner.StartRoutine("Other", Script(rig, "Other", Wait.Seconds(1), Wait.Seconds(1)));
        // The second "Blink" neither replaces the first nor is refused, so a name can stand for
        // several running routines.
        Assert.Equal(3, rig.Runtime.Routines.Count);

        owner.StopRoutine("Blink");
        // Two waits of one second take 128 frames, and one more is spare. That is long enough for
        // "Other" to finish and for a surviving "Blink" to betray itself.
        rig.Steps(64 * 2 + 1);

        // The first entry of each script is filtered out because it was written before the stop. A
        // Blink that went on would add ":1@" or ":end@" entries and break the match.
        Assert.Equal(["Blink1:finally", "Blink2:finally"], rig.Journal.Where(e => e.StartsWith("Blink", StringComparison.Ordinal) && !e.Contains(":0@", StringComparison.Ordinal)));
        Assert.Contains(rig.Journal, e => e.StartsWith("Other:end@", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number counts journal entries containing "@". Index 0 is written at the start and index
    /// 1 in the next step, which makes 2 before the case acts. Destruction lets one more resume
    /// through, giving 3. A disabled component changes nothing, so indexes 0 to 3 and the end make
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("object deactivated", 2)]
    [InlineData("parent deactivated", 2)]
    [InlineData("object destroyed", 3)] // the object is still there for the rest of the frame
    [InlineData("routines stopped", 2)]
    [InlineData("component switched off", 5)] // routines belong to the object's activity, not to the component's switch
    public void Leaving_the_hierarchy_drops_a_routine_for_good(string how, int stepsRun)
    {
        var rig = new Rig().Start();
        var owner = rig.Scene.CreateObject("Parent").AddChild("Holder").AddComponent<Marker>();
        rig.Step();
        owner.StartRoutine(Script(rig, "R", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        rig.Step();

        switch (how)
        {
            case "object deactivated": owner.Object.SetActive(false); break;
            case "parent deactivated": owner.Object.Parent!.SetActive(false); break;
            case "object destroyed": rig.Runtime.Destroy(owner.Object); break;
            case "routines stopped": owner.StopAllRoutines(); break;
            default: owner.Enabled = false; break;
        }
        rig.Step();
        // Switching everything back on shows that a dropped routine is not merely paused. A
        // destroyed object is left out, since it cannot be brought back.
        if (!owner.Object.IsDestroyed)
        {
            owner.Enabled = true;
            owner.Object.Parent!.SetActive(true);
            owner.Object.SetActive(true);
        }
        rig.Steps(5);

        Assert.Equal(stepsRun, rig.Journal.Count(e => e.Contains('@', StringComparison.Ordinal)));
        Assert.Equal(stepsRun == 5, rig.Journal.Any(e => e.StartsWith("R:end", StringComparison.Ordinal)));
        Assert.Equal("R:finally", rig.Journal[^1]); // its finally blocks still run
        Assert.Equal(0, rig.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (rig, owner) = Owner();
        owner.Object.SetActive(false);

        // The refused start still returns a handle, already finished, so callers need no null
        // check. The script body is never entered, which is why no "@" entry appears.
        var routine = owner.StartRoutine("Late", Script(rig, "R", Wait.NextFrame));
        rig.Steps(2);

        Assert.True(routine.IsFinished);
        Assert.DoesNotContain(rig.Journal, e => e.Contains('@', StringComparison.Ordinal));
        Assert.True(rig.Log.Contains("Routine 'Late' not started: object 'Holder' is inactive."));
    }

    [Fact]
    public void A_routine_on_an_object_kept_across_scenes_keeps_running_through_a_load()
    {
        // Registering "Main" here keeps Start from adding it, so both scenes are empty and known
        // before the run begins.
        var rig = new Rig().Register("Main", 0).Register("Next", 1);
        rig.Start();
        var client = rig.Scene.CreateObject("EscribeBD").AddComponent<Marker>();
        rig.Runtime.KeepAcrossScenes(client.Object);
        var local = rig.Scene.CreateObject("Local").AddComponent<Marker>();
        client.StartRoutine(Script(rig, "Kept", Wait.Seconds(0.25), Wait.Seconds(0.25)));
        local.StartRoutine(Script(rig, "Local", Wait.Seconds(0.25), Wait.Seconds(0.25)));

        rig.Runtime.Scenes.Load("Next");
        // Each wait is 16 frames, so Kept needs 32 of the 40 steps. The scene changes long before
        // frame 16, so Local is dropped during its first wait and never reaches index 1.
        rig.Steps(40);

        Assert.Contains(rig.Journal, e => e.StartsWith("Kept:end@", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Journal, e => e.StartsWith("Local:1@", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_stops_only_the_routine_it_happens_in_and_is_logged()
    {
        var (rig, owner) = Owner();
        var done = 0;
        owner.StartRoutine("Boom", Faulty());
        owner.StartRoutine("Check", Condition());
        owner.StartRoutine(Script(rig, "Sibling", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));

        rig.Steps(5);

        Assert.Equal(1, done); // the step before the fault keeps its effect
        // A fault thrown by the routine body is logged with its exception type, while one thrown
        // by a wait condition is logged with the message alone.
        Assert.True(rig.Log.Contains("Routine 'Boom' on 'Holder' stopped: InvalidOperationException: no panel set"));
        Assert.True(rig.Log.Contains("Routine 'Check' on 'Holder' stopped: bad condition"));
        Assert.Contains(rig.Journal, e => e.StartsWith("Sibling:end@", StringComparison.Ordinal));
        Assert.True(owner.IsLive);

        IEnumerator<Wait> Faulty()
        {
            // Runs inside StartRoutine, before the first step; the throw comes only when the wait
            // is over.
            done++;
            yield return Wait.NextFrame;
            throw new InvalidOperationException("no panel set");
        }

        IEnumerator<Wait> Condition()
        {
            yield return Wait.Until(() => throw new InvalidOperationException("bad condition"));
            // Must stay unreached: had the failing condition let the routine resume, done would be
            // 101 and not 1.
            done += 100;
        }
    }

    [Fact]
    public void A_fault_in_a_moment_is_logged_and_the_frame_goes_on()
    {
        var (rig, owner) = Owner();
        var faulty = owner.Object.AddComponent<Callback>();
        var after = rig.Scene.CreateObject("After").AddComponent<Probe>();
        rig.Step();
        // The fault a component meets most: a reference the scene left unset.
#pragma warning disable CA2201
        faulty.Frame = () => throw new NullReferenceException("missing reference");
#pragma warning restore CA2201
        // Earlier steps have already noted "frame" for After. Clearing them means the entry found
        // below can only come from the step with the fault.
        rig.Journal.Clear();

        rig.Step();

        Assert.True(rig.Log.Contains("Callback on 'Holder': NullReferenceException: missing reference"));
        Assert.Contains("frame", rig.Journal.Of("After"));
        Assert.True(after.IsLive);
    }
}
