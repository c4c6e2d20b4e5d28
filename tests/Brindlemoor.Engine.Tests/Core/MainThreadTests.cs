/*
 * Checks that work from other threads reaches the main thread only when the world pumps its
 * synchronization context, which RunFrame does. The tests post directly or complete an awaited
 * task from a second thread, confirm that nothing has run yet, and then run a frame and compare
 * thread ids.
 */
namespace Brindlemoor.Engine.Tests.Core;

public sealed class MainThreadTests : IDisposable
{
    private readonly World _world = World.CreateForTests();

    public void Dispose() => _world.Dispose();

    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Joining means the action has finished before the assertions, so "not run yet" can't be a
        // matter of timing.
        thread.Join();
    }

    [Fact]
    public void A_post_from_another_thread_runs_on_the_next_pump_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var context = _world.SynchronizationContext;

        OnOtherThread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));

        Assert.Equal(-1, ranOn);
        Assert.Equal(1, context.PendingCount);
        _world.RunFrame(0.016);
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(0, context.PendingCount);
    }

    private sealed class Awaiter : Behaviour
    {
        /// <summary>
        /// The option keeps SetResult from running continuations inline on the thread that signals.
        /// </summary>
        public TaskCompletionSource Signal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int ContinuedOn { get; private set; } = -1;

        /// <summary>
        /// Start runs inside a frame, so the await in Run captures the world's context and resumes
        /// through it.
        /// </summary>
        protected override void Start() => _ = Run();

        private async Task Run()
        {
            await Signal.Task;
            ContinuedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Await_in_a_callback_continues_on_the_main_thread_at_a_pump()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var awaiter = new GameObject("a").AddComponent<Awaiter>();
        // This frame calls Start, so the routine is already waiting when the signal comes.
        _world.RunFrame(0.016);

        OnOtherThread(() => awaiter.Signal.SetResult());
        Assert.Equal(-1, awaiter.ContinuedOn);

        _world.RunFrame(0.016);
        Assert.Equal(mainThread, awaiter.ContinuedOn);
    }

    [Fact]
    public void Work_posted_during_a_pump_waits_for_the_next_one()
    {
        var context = _world.SynchronizationContext;
        var runs = 0;
        void Again(object? _)
        {
            runs++;
            // Reposting from inside the callback would keep a pump that drains until empty busy
            // forever. Each pump takes only what was queued before it, so two frames give two
            // runs.
            context.Post(Again, null);
        }

        context.Post(Again, null);
        _world.RunFrame(0.016);
        _world.RunFrame(0.016);
        Assert.Equal(2, runs);
    }
}
