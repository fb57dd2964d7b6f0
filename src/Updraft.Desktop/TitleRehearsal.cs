using Updraft.Game.Content;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Timing;

namespace Updraft.Desktop;

/// <summary>
/// A title screen built and thrown away on a worker thread while the window opens (about a sixth of a second in which
/// the game's thread only waits for the window library). It is a game of its own: silent, its settings in memory, no
/// input, no log lines. Running the title's first frames once makes ready what the real title's first frame would
/// otherwise pay for on the game's thread: the game's types and their start-up code, the code ahead-of-time compilation
/// cannot hold (the framework's collections over the game's own value types, for one) and the title's art in the
/// shared catalogue. The real game shares nothing with it but what is made once per process, and never waits for it.
/// </summary>
internal static class TitleRehearsal
{
    /// <summary>Frames the rehearsal runs: the first loads the title, the second is the first it shows.</summary>
    public const int Frames = 2;

    /// <summary>Whether a rehearsal pays on a machine of <paramref name="processors"/> cores: not on one, where it would only take the window's time.</summary>
    public static bool IsWorthwhile(int processors) => processors >= 2;

    /// <summary>
    /// Builds the title in a game of its own and runs <see cref="Frames"/> frames of it, each built into a draw list as
    /// the window would; the last list, or absent when the rehearsal failed (which the real game then simply pays for
    /// itself). The rehearsal's game keeps its information lines to itself; its warnings and errors (a fault the real
    /// title may meet too, or one of two games sharing the process) and its failure go to <paramref name="log"/>,
    /// marked as the rehearsal's.
    /// </summary>
    public static DrawList? Run(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var own = new Log();
        own.AddSink(new Faults(log));
        GameRuntime? runtime = null;
        try
        {
            // Made inside the try: on the worker, anything that escaped would end the whole process.
            var clock = new ManualClock();
            runtime = new GameRuntime(clock, seed: 1, own);
            StandardModules.Install(runtime);
            GameContent.Install(runtime);
            // Nobody hears it: the menus' tune must not be synthesised for it.
            SoundResources.Silence(runtime.GetService<ResourceStore>());
            GameStart.Run(runtime, new GameStartOptions());
            var builder = runtime.GetService<DrawListBuilder>();
            if (runtime.TryGetService<Runtime.Ui.UiSystem>() is { } ui)
                builder.AddContributor(ui);
            var list = new DrawList();
            for (var i = 0; i < Frames; i++)
            {
                clock.Advance(HeadlessHost.FrameSeconds);
                runtime.RunFrame();
                builder.Build(list);
            }
            return list;
        }
#pragma warning disable CA1031 // a rehearsal that fails costs the real game only the time it would have saved
        catch (Exception error)
#pragma warning restore CA1031
        {
            log.Warning($"{Mark}stopped: {error.Message}");
            return null;
        }
        finally
        {
            runtime?.ReleaseCurrent();
        }
    }

    /// <summary>What starts every line the rehearsal hands on.</summary>
    internal const string Mark = "Title rehearsal: ";

    /// <summary>Hands the rehearsal game's warnings and errors on to the real log, marked; its information lines stay unsaid.</summary>
    internal sealed class Faults(Log to) : ILogSink
    {
        public void Write(in LogLine line)
        {
            if (line.Level >= LogLevel.Warning)
                to.Write(line.Level, Mark + line.Text);
        }
    }
}
