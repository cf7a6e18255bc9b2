/*
 * Checks the engine's lock and background thread against each other. Two events order the first
 * test: held tells the test that the thread has the lock, and release lets the thread go on to
 * give it up. All waits have a limit except the plain Enter.
 */
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Core;

public class ThreadTests
{
    [Fact]
    public void A_lock_held_by_the_background_thread_refuses_a_try_and_a_wait_gets_it_once_released()
    {
        var gate = new LockObject();
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var thread = new BackgroundThread(() =>
        {
            gate.Enter();
            held.Set();
            release.Wait(TimeSpan.FromSeconds(20));
            // Still holding the lock for a moment makes it likely that the test's Enter really has
            // to wait.
            BackgroundThread.Sleep(20);
            gate.Exit();
        }, "test");
        Assert.True(thread.IsBackground);
        thread.Start();
        Assert.True(held.Wait(TimeSpan.FromSeconds(20)));
        Assert.False(gate.TryEnter());
        release.Set();
        gate.Enter();
        gate.Exit();
        Assert.True(thread.Join(20000));
        Assert.True(gate.TryEnter());
        gate.Exit();
    }

    [Fact]
    public void An_exception_in_the_body_is_logged_and_ends_only_the_thread()
    {
        var lines = new List<string>();
        // The log call comes from the failing thread, so the list is locked here and where it is
        // read.
        void OnLog(string m, string s, LogKind k) { lock (lines) lines.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            var thread = new BackgroundThread(() => throw new InvalidOperationException("boom"), "failing");
            thread.Start();
            Assert.True(thread.Join(20000));
            lock (lines) Assert.Contains(lines, l => l.Contains("thread failing") && l.Contains("boom"));
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}
