/*
 * Checks how a ResourceStore, taken as a service from a headless runtime, registers, makes, keeps,
 * releases and delivers resources by path. Tests register values or providers, then fetch them
 * directly with Load or through LoadAsync, whose request settles only when the host runs a frame.
 * Providers differ in the thread that runs them: plain ones run on the thread that steps the host,
 * background ones on a worker. Tests with workers therefore use gates, thread ids and real waiting
 * to pin down the order of events.
 */
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own host and an empty store.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up on each use. The tests rely on getting the same store back, since one call
    /// registers a path and a later one loads it.
    /// </summary>
    private ResourceStore Store => host.Runtime.GetService<ResourceStore>();

    /// <summary>Stands in for an audio clip: a resource kind the store knows nothing about.</summary>
    private sealed record Tone(string Name);

    /// <summary>The host's clock is simulated, so a worker gets real time to finish between frames; bounded, never timed.</summary>
    private void StepUntilWorkerDelivers(Func<bool> done)
    {
        // TickCount64 counts real milliseconds, so the loop gives up after about 10 seconds of
        // wall time, however many frames have run by then.
        var limit = Environment.TickCount64 + 10_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < limit, "the worker never delivered");
            Thread.Sleep(1);
            // A finished worker is not enough by itself: its result reaches the request during a
            // frame, so the loop must step the host as well as sleep.
            host.Step();
        }
    }

    /// <summary>
    /// One pixel needs exactly four bytes, matching the 1 by 1 size. Tests use it where they need a
    /// resource that is not a Tone.
    /// </summary>
    private static Sprite Dot() => new("dot", 1, 1, [255, 255, 255, 255]);

    [Fact]
    public void The_standard_modules_install_one_store_as_a_service()
    {
        // No test code installs the store, so finding it here shows that the host's default setup
        // did.
        Assert.NotNull(host.Runtime.TryGetService<ResourceStore>());
        Assert.Equal(0, Store.Count);
    }

    [Fact]
    public void A_stored_resource_loads_as_itself_every_time()
    {
        var tone = new Tone("猫中谍");
        Store.Add("Audio/BGM/猫中谍", tone);

        Assert.Same(tone, Store.Load<Tone>("Audio/BGM/猫中谍"));
        Assert.Same(tone, Store.Load<Tone>("Audio/BGM/猫中谍"));
        // Asking for a base type also succeeds and gives the same instance: the kind is matched by
        // assignability, not by exact type.
        Assert.Same(tone, Store.Load<object>("Audio/BGM/猫中谍"));
    }

    /// <summary>
    /// The second case differs in letter case and the third adds an extension, so a path must match
    /// exactly. Empty and null paths are answered as absent when loading, whereas registering an
    /// empty path throws.
    /// </summary>
    [Theory]
    [InlineData("Audio/BGM/Missing")]
    [InlineData("audio/bgm/猫中谍")]
    [InlineData("Audio/BGM/猫中谍.wav")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_path_loads_as_absent(string? path)
    {
        Store.Add("Audio/BGM/猫中谍", new Tone("猫中谍"));

        Assert.Null(Store.Load<Tone>(path));
        Assert.False(Store.Contains(path));
    }

    [Fact]
    public void A_resource_of_another_kind_loads_as_absent_without_running_its_provider()
    {
        var made = 0;
        // The lambda's return type declares the kind as Tone. That lets the store turn down a
        // Sprite load without calling the provider, so the counter stays 0.
        Store.AddProvider("Audio/FX/hit", () => { made++; return new Tone("hit"); });
        Store.Add("UI/Dot", Dot());

        Assert.Null(Store.Load<Sprite>("Audio/FX/hit"));
        Assert.Null(Store.Load<ObjectTemplate>("UI/Dot"));
        Assert.Equal(0, made);
        Assert.Equal(typeof(Tone), Store.KindOf("Audio/FX/hit"));
    }

    [Fact]
    public void A_loosely_declared_provider_is_judged_by_what_it_makes()
    {
        // Declared as object, the provider does not reveal its kind beforehand. The store has to
        // make the value first and then compare: the Sprite request matches, the Tone request gets
        // null.
        Store.AddProvider<object>("Things/dot", Dot);

        Assert.NotNull(Store.Load<Sprite>("Things/dot"));
        Assert.Null(Store.Load<Tone>("Things/dot"));
    }

    [Fact]
    public void A_provider_runs_once_on_first_load_and_again_only_after_a_release()
    {
        var made = 0;
        // The number in the name tells which run made the value, so "hit 2" after the release
        // proves a second run.
        Store.AddProvider("Audio/FX/hit", () => new Tone($"hit {++made}"));
        Assert.Equal(0, made);

        var first = Store.Load<Tone>("Audio/FX/hit");
        Assert.Same(first, Store.Load<Tone>("Audio/FX/hit"));
        // Release drops the made value but keeps the registration, so the next load calls the
        // provider again.
        Store.Release("Audio/FX/hit");
        var second = Store.Load<Tone>("Audio/FX/hit");

        Assert.Equal(("hit 1", "hit 2"), (first!.Name, second!.Name));
    }

    [Fact]
    public void A_failing_provider_logs_one_error_and_loads_as_absent_from_then_on()
    {
        // The type argument is written out because a lambda that only throws has no return type to
        // infer it from.
        Store.AddProvider<Tone>("Audio/BGM/Broken", () => throw new InvalidDataException("bad score"));

        Assert.Null(Store.Load<Tone>("Audio/BGM/Broken"));
        // The failure has to be remembered: a second load that ran the provider and logged again
        // would leave two errors for the check below.
        Assert.Null(Store.Load<Tone>("Audio/BGM/Broken"));

        var errors = host.Capture.TextsAt(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("Audio/BGM/Broken", errors[0]);
        Assert.Contains("bad score", errors[0]);
    }

    [Fact]
    public void An_asynchronous_load_is_done_in_the_next_frame_not_before()
    {
        Store.Add("Audio/FX/hit", new Tone("hit"));
        host.RunFrames(2);

        var load = Store.LoadAsync<Tone>("Audio/FX/hit");
        // The resource is already stored, yet the request stays open until a frame runs. Callers
        // can thus rely on the same timing whether or not the value was there.
        Assert.False(load.IsDone);
        Assert.Null(load.Resource);

        host.RunFrames(1);
        Assert.True(load.IsDone);
        Assert.Equal("hit", load.Resource!.Name);
        Assert.Equal(0, Store.PendingCount);
    }

    /// <summary>
    /// Three ways to have nothing to give: an empty path, an unregistered one, and one that holds a
    /// Sprite when a Tone is asked for. Each request still completes, so code waiting on IsDone
    /// does not hang.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Nowhere/at/all")]
    [InlineData("UI/Dot")]
    public void An_asynchronous_load_of_nothing_of_that_kind_is_done_next_frame_with_absent(string path)
    {
        Store.Add("UI/Dot", Dot());

        var load = Store.LoadAsync<Tone>(path);
        host.RunFrames(1);

        Assert.True(load.IsDone);
        Assert.Null(load.Resource);
    }

    [Fact]
    public void A_game_thread_provider_is_made_on_the_game_thread_when_the_request_settles()
    {
        // The test steps the host from its own thread, so that thread is the game thread here and
        // the provider must report the same id.
        var testThread = Environment.CurrentManagedThreadId;
        int? madeOn = null;
        Store.AddProvider("Audio/FX/hit", () => { madeOn = Environment.CurrentManagedThreadId; return new Tone("hit"); });

        var load = Store.LoadAsync<Tone>("Audio/FX/hit");
        Assert.Null(madeOn);
        host.RunFrames(1);

        Assert.Equal(testThread, madeOn);
        Assert.NotNull(load.Resource);
    }

    [Fact]
    public void A_background_provider_runs_on_a_worker_and_its_result_is_handed_over_once_ready()
    {
        var testThread = Environment.CurrentManagedThreadId;
        // The closed gate holds the worker inside the provider, so the frames run below pass while
        // the resource is still unfinished.
        using var gate = new ManualResetEventSlim();
        var made = 0;
        int? madeOn = null;
        Store.AddBackgroundProvider("Audio/BGM/猫中谍", () =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref made);
            gate.Wait(TimeSpan.FromSeconds(10));
            return new Tone("猫中谍");
        });

        var first = Store.LoadAsync<Tone>("Audio/BGM/猫中谍");
        // A second request made while the first is open must join the same run: the counter stays
        // 1 and both requests receive one instance.
        var second = Store.LoadAsync<Tone>("Audio/BGM/猫中谍");
        host.RunFrames(3);
        Assert.False(first.IsDone);

        gate.Set();
        StepUntilWorkerDelivers(() => first.IsDone);

        // Stepping stopped as soon as the first request was done, so the second must have been
        // settled in that same frame.
        Assert.True(second.IsDone);
        Assert.Same(first.Resource, second.Resource);
        Assert.Equal(1, made);
        Assert.NotEqual(testThread, madeOn);
        Assert.Same(first.Resource, Store.Load<Tone>("Audio/BGM/猫中谍"));
    }

    [Fact]
    public void A_background_resource_released_while_a_request_waits_is_made_again_on_a_worker()
    {
        var testThread = Environment.CurrentManagedThreadId;
        // Workers write the ids and the test thread reads them, hence a concurrent queue. One id
        // per run also gives the number of runs.
        var madeOn = new System.Collections.Concurrent.ConcurrentQueue<int>();
        Store.AddBackgroundProvider("Audio/BGM/猫中谍", () =>
        {
            madeOn.Enqueue(Environment.CurrentManagedThreadId);
            return new Tone("猫中谍");
        });
        var first = Store.LoadAsync<Tone>("Audio/BGM/猫中谍");
        StepUntilWorkerDelivers(() => first.IsDone);

        // The request finds the resource made, then the track is let go before the request is settled.
        var again = Store.LoadAsync<Tone>("Audio/BGM/猫中谍");
        // With the value gone, settling the request must start a second worker run instead of
        // making the value on the game thread: two ids are expected, neither of them the test
        // thread's.
        Store.Release("Audio/BGM/猫中谍");
        StepUntilWorkerDelivers(() => again.IsDone);

        Assert.NotNull(again.Resource);
        Assert.Equal(2, madeOn.Count);
        Assert.All(madeOn, thread => Assert.NotEqual(testThread, thread));
    }

    [Fact]
    public void A_synchronous_load_during_a_background_run_waits_for_that_run()
    {
        using var gate = new ManualResetEventSlim();
        var made = 0;
        Store.AddBackgroundProvider("Audio/BGM/猫中谍", () =>
        {
            Interlocked.Increment(ref made);
            gate.Wait(TimeSpan.FromSeconds(10));
            return new Tone("猫中谍");
        });
        var load = Store.LoadAsync<Tone>("Audio/BGM/猫中谍");

        // Load blocks the test thread, so another thread has to open the gate. The 50 ms delay
        // makes it likely that Load is already waiting by then.
        var opener = new Thread(() => { Thread.Sleep(50); gate.Set(); });
        opener.Start();
        var loaded = Store.Load<Tone>("Audio/BGM/猫中谍");
        opener.Join();
        // Load has returned the value, but the earlier request still needs a frame to settle. It
        // must then hold the same instance.
        host.RunFrames(1);

        Assert.Equal(1, made);
        Assert.Same(loaded, load.Resource);
    }

    [Fact]
    public void A_template_registered_by_its_builder_is_built_once_and_stays_detached()
    {
        var built = 0;
        Store.AddTemplate("Ledges/white_2", () => { built++; return new SceneObject("white_2") { Tag = "ledge" }; });

        var template = Store.Load<ObjectTemplate>("Ledges/white_2");
        Assert.Same(template, Store.Load<ObjectTemplate>("Ledges/white_2"));

        Assert.Equal(1, built);
        Assert.Equal("ledge", template!.Root.Tag);
        // Loading a template must not place its tree in a scene: the root has no scene and the
        // world counts no object.
        Assert.Null(template.Root.Scene);
        Assert.Equal(0, host.Scenes.ObjectCount);
    }

    [Fact]
    public void Registering_an_empty_path_or_no_provider_is_refused()
    {
        // Assert.Throws accepts only the exact type, so the empty path must give ArgumentException
        // itself and not a derived exception.
        Assert.Throws<ArgumentException>(() => Store.Add("", new Tone("x")));
        Assert.Throws<ArgumentNullException>(() => Store.AddProvider<Tone>("Audio/FX/x", null!));
    }
}
