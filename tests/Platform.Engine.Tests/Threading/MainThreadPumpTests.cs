using System.Collections;
using Platform.Engine.Tests.Fixtures;
using Platform.Engine.Timing;

namespace Platform.Engine.Tests.Threading;

/// <remarks>
/// The pump's budget and the wait between frames are measured on a clock of the test's own, so
/// what a budget lets through does not depend on how busy the machine is.
/// </remarks>
public sealed class MainThreadPumpTests
{
    /// <summary>
    /// Even, so StepChain runs six yields and six posted completions.
    /// </summary>
    private const int Steps = 12;

    [Fact]
    public void A_chain_of_ready_awaited_steps_completes_in_one_frame_while_a_routine_steps_once()
    {
        // The pump's clock stands still: however long the steps take, the budget is never spent.
        using var host = new EngineHost(pumpBudget: TimeSpan.FromMilliseconds(1), pumpClock: new ManualEngineClock());
        var routine = new SceneObject("Routine").AddComponent<CountingRoutine>();
        routine.StartRoutine(routine.Count());
        var chain = new SceneObject("Chain").AddComponent<StepChain>();
        host.Frame(); // starts: the chain's first step posts its continuation
        Assert.Equal(0, chain.Done);
        var before = routine.Steps;

        host.Frame();

        Assert.Equal(Steps, chain.Done);
        Assert.True(chain.AllOnMainThread);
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
        // Each turn takes a millisecond of the pump's clock: a 20 ms budget lets 20 turns run a frame.
        var pumpClock = new ManualEngineClock();
        using var host = new EngineHost(pumpBudget: TimeSpan.FromMilliseconds(20), pumpClock: pumpClock);
        var spinner = new SceneObject("Spinner").AddComponent<EndlessYield>();
        spinner.EachTurn = () => pumpClock.Advance(0.001);

        host.Frames(2); // starts, then the first frame of turns
        Assert.Equal(20, spinner.Turns);
        host.Frame();

        Assert.Equal(40, spinner.Turns);
        Assert.True(spinner.AllOnMainThread);
        spinner.Stop = true;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Steps_finishing_on_other_threads_resume_while_the_main_thread_waits_for_its_next_frame(int budgetMilliseconds, bool resumeBetweenFrames)
    {
        // The wait lasts until the pump's clock passes its end: the chain's last step moves the
        // clock there, so the wait sees every step however slowly the thread pool runs them.
        var pumpClock = new ManualEngineClock();
        using var host = new EngineHost(pumpBudget: TimeSpan.FromMilliseconds(budgetMilliseconds), pumpClock: pumpClock);
        var routine = new SceneObject("Routine").AddComponent<CountingRoutine>();
        routine.StartRoutine(routine.Count());
        var chain = new SceneObject("Chain").AddComponent<ThreadPoolChain>();
        chain.AfterLastStep = () => pumpClock.Advance(1);
        host.Frame(); // starts: the chain's first step runs on the thread pool
        var before = routine.Steps;

        // Without a budget the wait only sleeps, for this long in real time, and runs nothing.
        host.Runtime.WaitForNextFrame(TimeSpan.FromMilliseconds(50));

        Assert.Equal(resumeBetweenFrames ? Steps : 0, chain.Done);
        Assert.True(chain.AllOnMainThread);
        Assert.Equal(before, routine.Steps);
        host.Frame();
        Assert.Equal(before + 1, routine.Steps);
    }

    /// <summary>Steps that are ready at once: yields, and tasks completed by a main-thread callback.</summary>
    private sealed class StepChain : Component
    {
        public int Done { get; private set; }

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

        public Action? AfterLastStep { get; set; }

        protected override async void OnStart()
        {
            for (var i = 0; i < Steps; i++)
            {
                await Task.Run(() => Thread.Sleep(1)).ConfigureAwait(true);
                AllOnMainThread &= MainThread.IsCurrent;
                Done++;
            }

            AfterLastStep?.Invoke();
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

        public Action? EachTurn { get; set; }

        protected override async void OnStart()
        {
            while (!Stop)
            {
                await Task.Yield();
                AllOnMainThread &= MainThread.IsCurrent;
                Turns++;
                EachTurn?.Invoke();
            }
        }
    }
}
