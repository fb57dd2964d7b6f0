using System.Diagnostics;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Resources;

namespace Updraft.Game.Tests.Content;

/// <summary>
/// A headless game as a host starts it: standard modules, then <see cref="GameContent.Install"/>, then the game's long-lived
/// managers made before the first frame. Waits for background work by wall clock, since a render takes real time however few
/// frames pass meanwhile.
/// </summary>
internal sealed class ContentGame : IDisposable
{
    public ContentGame(Action<GameRuntime>? afterInstall = null)
    {
        Host = new HeadlessHost(configure: runtime =>
        {
            GameContent.Install(runtime);
            afterInstall?.Invoke(runtime);
        });
        GameSingletons.Create(Host.Runtime);
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public ResourceStore Store => Runtime.GetService<ResourceStore>();

    /// <summary>The thread that runs the frames: the test's own.</summary>
    public int GameThread { get; } = Environment.CurrentManagedThreadId;

    public static AudioManager Audio => AudioManager.Instance;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, resting a little between frames so worker threads get on.
    /// The wall-clock limit only turns a fault into a failure instead of a hang; it asserts no timing.
    /// </summary>
    public void RunUntilReady(Func<bool> condition, string description, double wallSeconds = 120)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds)
                throw new TimeoutException($"Gave up after {wallSeconds} s of wall time waiting for: {description}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
