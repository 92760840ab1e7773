/*
 * Covers routines and delayed calls: when they first run, what they can wait for, and what stops
 * them. Test bodies are local iterators that append to a captured list or counter, so the order
 * and time of each resumption can be read back after stepping the world. The traces depend on the
 * exact step sizes, since a wait is only found to be over when a frame comes round. Changing a
 * step therefore means working out the expected times again.
 */
using System.Collections;
using Glyphfray.Engine.Core;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Core;

public sealed class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void Routines_run_to_their_first_wait_at_once_and_resume_when_their_wait_is_over()
    {
        using var t = new TestWorld();
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"start@{Time.GameTime:0.00}");
            yield return null;
            log.Add($"frame@{Time.GameTime:0.00}");
            yield return new WaitForSeconds(0.5f);
            log.Add($"game@{Time.GameTime:0.00}");
            yield return new WaitForSecondsRealtime(0.25f);
            log.Add($"real@{Time.RealtimeSinceStartup:0.00}");
            yield return Nested();
            log.Add("after-nested");
        }

        IEnumerator Nested()
        {
            yield return new WaitForEndOfFrame();
            log.Add("end-of-frame");
        }

        host.StartCoroutine(Body());
        // The body has already reached its first yield by the time StartCoroutine returns, before
        // any frame.
        Assert.Equal(new[] { "start@0.00" }, log);
        t.Step(0.1);
        Assert.Equal("frame@0.10", log[^1]);
        // The half-second wait began at 0.10, so it ends at 0.60. This run only reaches 0.50, and
        // the next step completes it.
        t.RunFor(0.4);
        Assert.Equal(2, log.Count);
        t.Step(0.1);
        Assert.Equal("game@0.60", log[^1]);

        // Real-time waits ignore a frozen game clock.
        t.World.Time.TimeScale = 0f;
        // The real-time wait began at 0.60 and ends at 0.85. Two steps reach 0.80, which is too
        // early, and the third reaches 0.90; the nested end-of-frame wait then finishes within
        // that same frame.
        t.RunFor(0.2, 0.1);
        Assert.Equal(3, log.Count);
        t.Step(0.1);
        Assert.Equal(new[] { "real@0.90", "end-of-frame", "after-nested" }, log.Skip(3));
    }

    [Fact]
    public void Stopping_a_routine_and_deactivating_its_object_both_stop_it()
    {
        using var t = new TestWorld();
        var host = NewHost();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var handle = host.StartCoroutine(Tick());
        t.Step();
        host.StopCoroutine(handle);
        t.Step();
        // One tick came from the start itself and one from the first step; the step after the stop
        // adds none.
        Assert.Equal(2, ticks);
        Assert.False(handle.IsRunning);

        var second = host.StartCoroutine(Tick());
        host.GameObject.SetActive(false);
        t.Step();
        Assert.False(second.IsRunning);
        Assert.Equal(3, ticks);

        // Starting on an inactive object logs an error and does not run the body even to its first
        // wait, so the ticks stay at 3.
        host.StartCoroutine(Tick());
        Assert.Contains(t.Errors, e => e.Contains("inactive", StringComparison.Ordinal));
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void A_routine_object_started_again_runs_its_new_body_as_a_new_routine_would()
    {
        using var t = new TestWorld();
        var host = NewHost();
        var other = NewHost();
        var log = new List<string>();
        IEnumerator Once(string name)
        {
            log.Add(name);
            yield break;
        }

        IEnumerator AtEndOfFrames(string name)
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                log.Add($"{name}@{Time.FrameCount}");
            }
        }

        // This body ends during the call that starts it, which leaves a finished routine object
        // that the next call can take over by being given it.
        var ended = host.StartCoroutine(Once("first"));
        Assert.Same(ended, host.StartCoroutine(Once("second"), ended));
        Assert.Equal(new[] { "first", "second" }, log);

        // A running routine, or another component's, is never taken: a new object runs the body.
        var running = host.StartCoroutine(AtEndOfFrames("running"));
        Assert.NotSame(running, host.StartCoroutine(Once("x"), running));
        Assert.NotSame(ended, other.StartCoroutine(Once("y"), ended));
        Assert.True(running.IsRunning);
        running.Stop();

        // Stopped and started again by a routine earlier in the same end-of-frame pass, it waits
        // for the next frame's end, as a new routine would; its old body never runs again.
        log.Clear();
        Routine? victim = null;
        IEnumerator Restarter()
        {
            yield return WaitForEndOfFrame.Instance;
            victim!.Stop();
            Assert.Same(victim, host.StartCoroutine(AtEndOfFrames("again"), victim));
        }

        // Started before the victim so that it resumes first in the end-of-frame pass. The victim
        // variable is still null here, which is fine because the body only runs to its first wait
        // now.
        host.StartCoroutine(Restarter());
        victim = host.StartCoroutine(AtEndOfFrames("old"));
        // If this frame is F, the restart happens at the end of F+1 and the new body first logs at
        // the end of F+2. An entry for F+1 would mean it was resumed in the pass that restarted
        // it.
        var frame = Time.FrameCount;
        t.Step();
        t.Step();
        Assert.Equal(new[] { $"again@{frame + 2}" }, log);
    }

    [Fact]
    public void A_routine_can_wait_for_a_condition_a_task_and_another_routine()
    {
        using var t = new TestWorld();
        var host = NewHost();
        var gate = false;
        var source = new TaskCompletionSource<int>();
        var done = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => gate);
            done.Add("gate");
            yield return source.Task;
            done.Add("task");
        }

        IEnumerator Outer()
        {
            // Yielding a started routine holds Outer until Inner has run to its end, so its entry
            // must come last.
            yield return host.StartCoroutine(Inner());
            done.Add("outer");
        }

        host.StartCoroutine(Outer());
        t.RunFor(0.1);
        Assert.Empty(done);
        gate = true;
        t.Step();
        Assert.Equal(new[] { "gate" }, done);
        source.SetResult(3);
        // Two steps leave room for Inner to see the finished task in one frame and Outer to resume
        // in the next; the test fixes the order, not the frame.
        t.Step();
        t.Step();
        Assert.Equal(new[] { "gate", "task", "outer" }, done);
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_only_that_routine()
    {
        using var t = new TestWorld();
        var host = NewHost();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }

        var bad = host.StartCoroutine(Bad());
        // The step resumes the body into its throw; the world logs it, the routine counts as
        // ended, and Step itself does not throw.
        t.Step();
        Assert.False(bad.IsRunning);
        Assert.Contains(t.Errors, e => e.Contains("broken routine", StringComparison.Ordinal));
    }

    [Fact]
    public void Unheld_calls_run_in_turn_with_held_ones_can_be_cancelled_and_cost_nothing_once_warm()
    {
        using var t = new TestWorld();
        var host = NewHost();
        var log = new List<string>();
        Action a = () => log.Add($"a@{Time.GameTime:0.00}");
        Action b = () => log.Add($"b@{Time.GameTime:0.00}");
        // Both forms of call are mixed on purpose: with equal delays they must run in the order
        // they were scheduled, whichever form was used.
        host.InvokeUnheld(a, 0.1f);
        host.Invoke(b, 0.1f);
        host.InvokeUnheld(b, 0.2f);
        t.RunFor(0.3);
        host.InvokeUnheld(a, 0.1f);
        host.Invoke(b, 0.1f);
        t.RunFor(0.2);
        // With 0.02 s frames these calls run in the frame after the nominal time: a delay of 0.1
        // from 0 gives 0.12, and one from 0.30 gives 0.42.
        Assert.Equal(new[] { "a@0.12", "b@0.12", "b@0.22", "a@0.42", "b@0.42" }, log);

        host.InvokeUnheld(a, 0.1f);
        // Cancelling also reaches calls for which the caller holds no handle, so the log stays at
        // five entries.
        host.CancelInvoke();
        t.RunFor(0.3);
        Assert.Equal(5, log.Count);

        var calls = 0;
        // The delegate is created outside the measured body so that its own allocation is not
        // counted.
        Action count = () => calls++;
        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            host.InvokeUnheld(count, 0.01f);
            host.InvokeUnheld(count, 0.01f);
            t.Step();
        }));
        // Shows that the calls really ran, since work that was never done would also allocate
        // nothing.
        Assert.True(calls >= 2);
    }

    [Fact]
    public void Delayed_and_repeating_calls_follow_game_time_and_can_be_cancelled()
    {
        using var t = new TestWorld();
        var host = NewHost();
        var once = 0;
        var repeats = new List<float>();
        host.Invoke(() => once++, 0.3f);
        // A zero delay means the first frame, at 0.02, not at once. Later calls count from the
        // scheduling time, hence 0.5 and 1 rather than 0.52 and 1.02; rounding hides float drift.
        host.InvokeRepeating(() => repeats.Add(MathF.Round(Time.GameTime, 2)), 0f, 0.5f);
        t.RunFor(1.2);
        Assert.Equal(1, once);
        Assert.Equal(new[] { 0.02f, 0.5f, 1f }, repeats); // a steady cadence from when it was scheduled
        // The single call has already run, so it is the repeating one that still counts as
        // pending.
        Assert.True(host.IsInvoking());

        host.CancelInvoke();
        t.RunFor(1.0);
        Assert.Equal(3, repeats.Count);
        Assert.False(host.IsInvoking());

        host.InvokeRepeating(() => repeats.Add(-1f), 0f, 0.1f);
        // The destroy takes effect at once here, before any frame, so not one -1 may reach the
        // list.
        Component.Destroy(host.GameObject);
        t.RunFor(0.5);
        Assert.Equal(3, repeats.Count);
    }
}
