/*
 * Checks that plain singletons belong to a running game and not to the process: each is made on
 * first access, survives scene changes, and is replaced when a new host starts. The game in
 * question is found through the current thread, so the tests use several hosts on one thread, one
 * host on each of several threads, and a thread with none. Tally logs a line when it is
 * constructed, and counting those lines in one host's captured log shows which game made it.
 */
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;

namespace Updraft.Game.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A plain manager that writes one log line per construction, so each game can count its own.</summary>
    private sealed class Tally : Singleton<Tally>
    {
        /// <summary>
        /// Runtime can already be used in the constructor, so the line lands in the log of the game
        /// that asked.
        /// </summary>
        public Tally() => Runtime.Log.Info("Tally made");

        public int Count { get; set; }
    }

    private sealed class Ouroboros : Singleton<Ouroboros>
    {
        /// <summary>
        /// No instance is stored until the constructor returns, so without a guard this read would
        /// construct another object, and so on without end.
        /// </summary>
        public Ouroboros() => _ = Instance;
    }

    private int TallyConstructions(HeadlessHost game)
    {
        var n = 0;
        foreach (var text in game.Capture.TextsAt(LogLevel.Info))
            n += text == "Tally made" ? 1 : 0;
        return n;
    }

    [Fact]
    public void Two_accesses_return_the_same_object_and_the_constructor_ran_once()
    {
        // Starting a host makes no Tally; only the first access does.
        Assert.Equal(0, TallyConstructions(host));

        var first = Tally.Instance;
        var second = Tally.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, TallyConstructions(host));
    }

    [Fact]
    public void A_plain_singleton_keeps_its_state_across_scene_changes()
    {
        host.Scenes.Register("MenuScene", _ => { });
        host.Scenes.Register("BattleScene", _ => { });
        Tally.Instance.Count = 5;

        host.Scenes.Load("BattleScene");
        host.RunFrames(1);
        host.Scenes.Load("MenuScene");
        host.RunFrames(1);

        Assert.Equal(5, Tally.Instance.Count);
        Assert.Equal(1, TallyConstructions(host));
    }

    [Fact]
    public void Each_new_game_starts_with_fresh_singletons_even_on_the_same_thread()
    {
        Tally.Instance.Count = 9;
        // Leaves a listener in the old game, so an event center carried over would show a count of
        // 1.
        EventCenter.Instance.AddEventListener(EventNames.BeginFight, () => { });
        var oldEvents = EventCenter.Instance;

        // The first host is still undisposed; starting another is enough to make the new game
        // current on this thread.
        using var next = new HeadlessHost();

        Assert.NotSame(oldEvents, EventCenter.Instance);
        Assert.Equal(0, EventCenter.Instance.ListenerCount);
        Assert.Equal(0, Tally.Instance.Count);
        Assert.Equal(1, TallyConstructions(next));
    }

    [Fact]
    public void Games_running_side_by_side_on_several_threads_never_see_each_others_singletons()
    {
        const int games = 8;
        var instances = new EventCenter[games];
        var listenerCounts = new int[games];
        var failures = new List<Exception>();
        // The first wait holds all eight threads until every host exists; the second holds them
        // until every listener is added. A shared event center would therefore show up in the
        // counts read afterwards.
        using var allReady = new Barrier(games);
        var threads = new Thread[games];
        for (var g = 0; g < games; g++)
        {
            // A for loop has one variable for all its lambdas, so without this copy a thread could
            // read a later value of g.
            var index = g;
            threads[g] = new Thread(() =>
            {
                try
                {
                    using var game = new HeadlessHost(seed: index);
                    allReady.SignalAndWait();
                    // Game 0 adds one listener and game 7 adds eight, so each game expects a
                    // different count.
                    for (var i = 0; i <= index; i++)
                        EventCenter.Instance.AddEventListener(EventNames.UpdatePlatformArray, () => { });
                    game.RunFrames(10);
                    allReady.SignalAndWait();
                    instances[index] = EventCenter.Instance;
                    listenerCounts[index] = EventCenter.Instance.ListenerCount;
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the test process, so it is
                    // collected here, under a lock because List is not thread-safe.
                    lock (failures)
                        failures.Add(e);
                }
            });
            threads[g].Start();
        }
        // After the joins the threads have finished writing, so the arrays can be read without a
        // lock.
        foreach (var thread in threads)
            thread.Join();

        Assert.Empty(failures);
        Assert.Equal(games, instances.Distinct().Count());
        for (var g = 0; g < games; g++)
            Assert.Equal(g + 1, listenerCounts[g]);
    }

    [Fact]
    public void Without_a_running_game_a_singleton_access_is_a_clear_error()
    {
        Exception? seen = null;
        // The constructor's host is current on the test's own thread only, so this new thread has
        // no game.
        var thread = new Thread(() => seen = Record.Exception(() => Tally.Instance));

        thread.Start();
        thread.Join();

        var error = Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains(nameof(Tally), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_constructor_that_reads_its_own_instance_fails_clearly_instead_of_overflowing_the_stack()
    {
        // The message must name the class, so a reader can tell which constructor read its own
        // instance.
        var error = Assert.Throws<InvalidOperationException>(() => Ouroboros.Instance);

        Assert.Contains(nameof(Ouroboros), error.Message, StringComparison.Ordinal);
    }
}
