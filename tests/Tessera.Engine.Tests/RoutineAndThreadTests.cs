/*
 * Checks how routines wait and resume, and how work from other threads reaches the main thread.
 * Routines are started on a component and move forward when the host steps, so the tests change a
 * condition, step, and look at what resumed. MainThread.Post queues work that a later step runs on
 * the thread doing the stepping. RunOnWorker gives the tests a second thread while keeping the
 * order of events fixed.
 */
using System.Collections;
using Xunit;

namespace Tessera.Engine.Tests;

public class RoutineAndThreadTests : EngineTest
{
    private sealed class Runner : SceneComponent;

    private static Runner NewRunner() => new SceneObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Join blocks until the work is done, so the caller can read what the worker wrote without a
    /// lock and there is no race in the test.
    /// </summary>
    private static void RunOnWorker(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    /// <summary>
    /// Waits once on the given object and then calls done, so the moment of the call is the moment
    /// the routine resumed.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    // timeScale, game-time wait?, seconds, real seconds until it resumes (null: not within 5 s)
    [InlineData(1f, true, 1f, 1.0)]
    [InlineData(0.5f, true, 1f, 2.0)]
    [InlineData(2f, true, 1f, 0.5)]
    [InlineData(0f, true, 1f, null)]
    [InlineData(0.5f, false, 1f, 1.0)]
    [InlineData(0f, false, 0.25f, 0.25)]
    public void Waits_count_game_or_real_time(float timeScale, bool gameTime, float seconds, double? resumesAt)
    {
        // Scaled time runs at timeScale seconds per real second: at 0.5, a wait of 1 game second
        // takes 1 / 0.5 = 2 real seconds, and at 0 it never ends. A realtime wait ignores the
        // scale.
        Time.TimeScale = timeScale;
        const float dt = 0.05f;
        double? resumed = null;
        object wait = gameTime ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        NewRunner().StartRoutine(WaitThen(wait, () => resumed = Time.RealTime));

        // Five seconds in steps of 0.05 s, long enough for the slowest case at 2 s and enough to
        // show that the frozen one stays waiting.
        Host.RunFor(5, dt);

        if (resumesAt is null) Assert.Null(resumed);
        else Assert.Equal(resumesAt.Value, resumed!.Value, 3);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_resume_on_the_first_frame_the_condition_allows()
    {
        var flag = false;
        // Frame -1 cannot occur, so it marks a routine that has not resumed.
        long untilFrame = -1, whileFrame = -1;
        var r = NewRunner();
        r.StartRoutine(WaitThen(new WaitUntil(() => flag), () => untilFrame = Time.FrameCount));
        r.StartRoutine(WaitThen(new WaitWhile(() => !flag), () => whileFrame = Time.FrameCount));
        Host.RunFrames(10);
        Assert.Equal(-1, untilFrame);
        // Set between frames 10 and 11, so frame 11 is the first that can see it. The two
        // conditions are opposites and must therefore resume together.
        flag = true;
        Host.Step(0.016f);
        Assert.Equal(11, untilFrame);
        Assert.Equal(11, whileFrame);
    }

    [Fact]
    public void A_routine_waiting_on_a_task_resumes_on_the_frame_after_the_task_ends()
    {
        // Keeps continuations from running inline on the thread that calls SetResult, which is the
        // worker below.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var faulted = new TaskCompletionSource();
        int? resumedOn = null, faultResumedOn = null;
        var r = NewRunner();
        // A bare task can be yielded directly; the next routine wraps its task in WaitForTask, so
        // both forms are covered.
        r.StartRoutine(WaitThen(tcs.Task, () => resumedOn = Environment.CurrentManagedThreadId));
        r.StartRoutine(WaitThen(new WaitForTask(faulted.Task), () => faultResumedOn = (int)Time.FrameCount));
        Host.RunFrames(3);
        Assert.Null(resumedOn);

        RunOnWorker(() => tcs.SetResult());
        faulted.SetException(new InvalidOperationException("failed"));
        Host.Step(0.016f);

        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn); // on the main thread
        Assert.Equal(4, faultResumedOn); // a failed task ends the wait as well
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_stop_with_their_owner()
    {
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner 1");
            yield return null;
            steps.Add("inner 2");
        }
        IEnumerator Outer()
        {
            steps.Add("outer start");
            yield return Inner();
            steps.Add("outer end");
            yield return new WaitForSeconds(10);
            steps.Add("never");
        }

        var r = NewRunner();
        var routine = r.StartRoutine(Outer());
        Assert.Equal(new[] { "outer start", "inner 1" }, steps); // runs to its first wait at once
        // One step ends the null wait, finishes Inner and carries Outer on in the same frame up to
        // its 10 s wait, with no extra frame for the return to the parent.
        Host.Step(0.1f);
        Assert.Equal(new[] { "outer start", "inner 1", "inner 2", "outer end" }, steps);

        SceneObject.Destroy(r.SceneObject);
        // Runs past the 10 s wait, so a routine that outlived its owner would have logged "never"
        // by now.
        Host.RunFor(11);
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("never", steps);
    }

    private sealed class StartsAtCreation : SceneComponent
    {
        public int Ticks;

        /// <summary>
        /// StartRoutine runs up to the first yield at once, so Ticks is already 1 when AddComponent
        /// returns; three frames then bring it to 4.
        /// </summary>
        protected internal override void OnCreate() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_at_creation_runs_and_stops_when_its_object_is_deactivated()
    {
        var c = new SceneObject("o").AddComponent<StartsAtCreation>();
        Assert.Equal(1, c.Ticks);
        Host.RunFrames(3);
        Assert.Equal(4, c.Ticks);
        c.SceneObject.SetActive(false);
        Host.RunFrames(3);
        Assert.Equal(4, c.Ticks);

        using var log = EngineLog.Capture();
        Assert.True(c.StartRoutine(Nested()).IsDone); // inactive: refused with a warning
        Assert.True(log.Contains("Routine not started"));

        static IEnumerator Nested() { yield break; }
    }

    [Fact]
    public void Work_posted_from_a_worker_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Thread, long Frame)>();
        // Uses up frame 1, so the posted work is expected on frame 2.
        Host.Step(0.016f);

        var workerWasMain = true;
        RunOnWorker(() =>
        {
            workerWasMain = MainThread.IsMainThread;
            MainThread.Post(() => ran.Add((Environment.CurrentManagedThreadId, Time.FrameCount)));
            // The outer action runs in frame 2 and posts the inner one during the drain. Holding
            // that back to frame 3 keeps work that re-posts itself from trapping a step in an
            // endless drain.
            MainThread.Post(() => MainThread.Post(() => ran.Add((Environment.CurrentManagedThreadId, Time.FrameCount))));
        });
        Assert.False(workerWasMain);
        Assert.Empty(ran);

        Host.Step(0.016f);
        Assert.Equal(new[] { (mainThread, 2L) }, ran);
        Host.Step(0.016f);
        Assert.Equal(new[] { (mainThread, 2L), (mainThread, 3L) }, ran); // posted while draining: next frame
    }

    [Fact]
    public void The_thread_that_steps_the_host_is_the_main_thread_even_when_another_made_it()
    {
        // As in an async caller that made the host, awaited, and resumed on another thread: work that checks for
        // the main thread and moves itself there must run in the step, not re-post itself for ever.
        var ranOnMain = 0;
        void Request()
        {
            if (!MainThread.IsMainThread) { MainThread.Post(Request); return; }
            ranOnMain++;
        }
        var workerWasMain = false;
        RunOnWorker(() =>
        {
            MainThread.Post(Request);
            // This step makes the worker the main thread before it runs the queue, so Request sees
            // IsMainThread as true and counts instead of posting itself again.
            Host.Step(0.016f);
            workerWasMain = MainThread.IsMainThread;
            // A second step would raise the count if Request had been queued again.
            Host.Step(0.016f);
        });
        Assert.True(workerWasMain);
        Assert.Equal(1, ranOnMain);
        // The role moved to the worker, so the thread that runs the test no longer holds it.
        Assert.False(MainThread.IsMainThread);
    }

    [Fact]
    public void Many_threads_posting_at_once_lose_nothing()
    {
        var count = 0;
        // The increment needs no lock: the threads only post it, and the single stepping thread
        // runs all 2000 in one step.
        Parallel.For(0, 2000, _ => MainThread.Post(() => count++));
        Host.Step(0.016f);
        Assert.Equal(2000, count);
    }
}
