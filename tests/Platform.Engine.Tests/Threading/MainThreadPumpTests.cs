/*
 * Checks how the main thread pumps posted callbacks and await continuations under a time budget,
 * next to routines, which step once per frame whatever the budget. Each test creates a host with
 * its own budget, adds components whose OnStart begins an async loop, steps frames and compares
 * counters. The first frame starts the components, and a continuation posted during it waits for a
 * later pump, so the expected counts depend on exactly how many frames were stepped.
 */
using System.Collections;
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests.Threading;

public sealed class MainThreadPumpTests
{
    /// <summary>
    /// Even, so StepChain runs six yields and six posted completions.
    /// </summary>
    private const int Steps = 12;

    [Fact]
    public void A_chain_of_ready_awaited_steps_completes_in_one_frame_while_a_routine_steps_once()
    {
        // Generous, so that a busy machine cannot split the chain; the steps take microseconds.
        using var host = new EngineHost(pumpBudget: TimeSpan.FromMilliseconds(250));
        var routine = new SceneObject("Routine").AddComponent<CountingRoutine>();
        routine.StartRoutine(routine.Count());
        var chain = new SceneObject("Chain").AddComponent<StepChain>();
        host.Frame(); // starts: the chain's first step posts its continuation
        Assert.Equal(0, chain.Done);
        // Taken after the start frame, so the assertions measure the difference and do not depend
        // on how often the routine steps while starting.
        var before = routine.Steps;

        host.Frame();

        Assert.Equal(Steps, chain.Done);
        Assert.True(chain.AllOnMainThread);
        // Twelve awaited steps fitted into this frame, yet the routine moved by one: the budget
        // speeds up continuations, not routines.
        Assert.Equal(before + 1, routine.Steps);
        host.Frames(3);
        Assert.Equal(before + 4, routine.Steps);
    }

    [Fact]
    public void Without_a_budget_each_awaited_step_waits_for_the_next_frame()
    {
        using var host = new EngineHost(pumpBudget: TimeSpan.Zero);
        var chain = new SceneObject("Chain").AddComponent<StepChain>();

        // Frame one starts the chain and frame two resumes the first yield, giving 1. That resume
        // posts SetResult, which runs in frame three and posts the continuation, which runs in
        // frame four, giving 2.
        host.Frames(2);
        Assert.Equal(1, chain.Done);
        host.Frames(2); // a completion made by a posted callback: two hops, two frames
        Assert.Equal(2, chain.Done);
    }

    [Fact]
    public void A_loop_that_always_yields_ends_the_frame_when_the_budget_is_spent()
    {
        using var host = new EngineHost(pumpBudget: TimeSpan.FromMilliseconds(20));
        var spinner = new SceneObject("Spinner").AddComponent<EndlessYield>();

        // The first frame starts the loop; the second pumps it until the 20 ms are used up. The
        // queue never empties here, so without a budget check this call would not return.
        host.Frames(2);
        var afterFirst = spinner.Turns;
        host.Frame();

        Assert.True(afterFirst > 0);
        Assert.True(spinner.Turns > afterFirst, "the loop goes on in the next frame");
        Assert.True(spinner.AllOnMainThread);
        spinner.Stop = true;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Steps_finishing_on_other_threads_resume_while_the_main_thread_waits_for_its_next_frame(int budgetMilliseconds, bool resumeBetweenFrames)
    {
        using var host = new EngineHost(pumpBudget: TimeSpan.FromMilliseconds(budgetMilliseconds));
        var routine = new SceneObject("Routine").AddComponent<CountingRoutine>();
        routine.StartRoutine(routine.Count());
        var chain = new SceneObject("Chain").AddComponent<ThreadPoolChain>();
        host.Frame(); // starts: the chain's first step runs on the thread pool
        var before = routine.Steps;

        // Generous, so that a busy machine finishes the steps within it; each takes about a millisecond.
        host.Runtime.WaitForNextFrame(TimeSpan.FromMilliseconds(500));

        // With a budget the wait itself pumps continuations as the pool finishes them, so all 12
        // steps complete. With zero they stay queued until a frame runs, so none does.
        Assert.Equal(resumeBetweenFrames ? Steps : 0, chain.Done);
        Assert.True(chain.AllOnMainThread);
        // Waiting is not a frame: it may resume awaits but must leave routines alone until the
        // next Frame call.
        Assert.Equal(before, routine.Steps);
        host.Frame();
        Assert.Equal(before + 1, routine.Steps);
    }

    /// <summary>Steps that are ready at once: yields, and tasks completed by a main-thread callback.</summary>
    private sealed class StepChain : Component
    {
        public int Done { get; private set; }

        /// <summary>
        /// Starts true and is then and-ed, so a single resume on another thread leaves it false for
        /// good.
        /// </summary>
        public bool AllOnMainThread { get; private set; } = true;

        /// <summary>
        /// Being async void, it returns to the engine at the first await, and the rest runs as
        /// continuations.
        /// </summary>
        protected override async void OnStart()
        {
            for (var i = 0; i < Steps; i++)
            {
                if (i % 2 == 0)
                {
                    await Task.Yield();
                }
                else
                {
                    // The option keeps SetResult from running the continuation inline on the main
                    // thread. The continuation is posted instead, so this step costs two hops
                    // through the queue, which the zero-budget test counts.
                    var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    MainThread.Post(ready.SetResult);
                    await ready.Task.ConfigureAwait(true);
                }

                AllOnMainThread &= MainThread.IsCurrent;
                Done++;
            }
        }
    }

    /// <summary>Steps that each finish on the thread pool a moment later.</summary>
    private sealed class ThreadPoolChain : Component
    {
        public int Done { get; private set; }

        public bool AllOnMainThread { get; private set; } = true;

        protected override async void OnStart()
        {
            for (var i = 0; i < Steps; i++)
            {
                // The task ends on a pool thread, and the captured context brings the loop back to
                // the main thread before the counters are touched, so they need no locking.
                await Task.Run(() => Thread.Sleep(1)).ConfigureAwait(true);
                AllOnMainThread &= MainThread.IsCurrent;
                Done++;
            }
        }
    }

    private sealed class CountingRoutine : Component
    {
        /// <summary>
        /// Hides the outer Steps constant inside this class and counts how often the routine was
        /// resumed.
        /// </summary>
        public int Steps { get; private set; }

        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    private sealed class EndlessYield : Component
    {
        public int Turns { get; private set; }

        /// <summary>
        /// Checked once per turn, so setting it ends the loop at its next resume, not at once.
        /// </summary>
        public bool Stop { get; set; }

        public bool AllOnMainThread { get; private set; } = true;

        protected override async void OnStart()
        {
            while (!Stop)
            {
                // Each yield queues another continuation straight away, so there is always work
                // left for the pump.
                await Task.Yield();
                AllOnMainThread &= MainThread.IsCurrent;
                Turns++;
            }
        }
    }
}
