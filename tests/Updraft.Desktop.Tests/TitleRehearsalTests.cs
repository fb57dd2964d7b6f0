/*
 * Runs the title rehearsal and checks the draw list it returns, what it logs and when it is worth
 * doing. Commands flattens a DrawList into strings, which the tests search for sprite names or
 * compare between two runs. Rehearsals draw their art into ArtCatalogue.Shared, which outlives a
 * single run, so tests in the same process share it.
 */
using Updraft.Game.Content.Art;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Tests;

/// <summary>The title built and thrown away while the window opens: it must reach the title's first frame, and quietly.</summary>
public sealed class TitleRehearsalTests
{
    [Fact]
    public async Task The_rehearsal_runs_the_titles_first_frame_with_its_art_and_says_nothing()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        var list = await Task.Run(() => TitleRehearsal.Run(log)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.NotNull(list);
        // Commands puts a space on both sides of a sprite name, and the search below includes
        // them, so a longer name containing this one does not match.
        var commands = Commands(list);
        // The title's own slow art, drawn into the shared catalogue the real title takes it from.
        Assert.All(FirstFrameArt.TitleSprites, name => Assert.Contains(commands, command => command.Contains($" {name} ", StringComparison.Ordinal)));
        Assert.True(ArtCatalogue.Shared.IsDrawn(FirstFrameArt.TitleSprites[0]));
        Assert.Empty(capture.TextsAt(LogLevel.Info));
        Assert.Empty(capture.TextsAt(LogLevel.Warning));
        Assert.Empty(capture.TextsAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(LogLevel.Info, null)]
    [InlineData(LogLevel.Warning, "Title rehearsal: a pad went missing")]
    [InlineData(LogLevel.Error, "Title rehearsal: a pad went missing")]
    public void The_rehearsal_game_hands_on_only_its_warnings_and_errors_marked_as_its_own(LogLevel level, string? handedOn)
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        // Writes straight to the sink, so the filtering is tested without running a rehearsal.
        new TitleRehearsal.Faults(log).Write(new LogLine(level, "a pad went missing"));

        // Null means the line is dropped. Otherwise exactly one line must arrive, at its own level
        // and with the prefix added.
        Assert.Equal(handedOn is null ? [] : [handedOn], capture.TextsAt(level));
    }

    [Fact]
    public async Task Two_rehearsals_at_once_draw_the_same_title()
    {
        // The real game runs beside an unfinished rehearsal the same way: what they share is made once per process.
        var first = Task.Run(() => TitleRehearsal.Run(new Log()));
        var second = Task.Run(() => TitleRehearsal.Run(new Log()));
        var lists = await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.All(lists, Assert.NotNull);
        // Compares order, sprites, texts and positions, so a race on shared art that changed any
        // of them would show.
        Assert.Equal(Commands(lists[0]!), Commands(lists[1]!));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(16, true)]
    public void One_core_has_no_rehearsal_since_it_would_only_slow_the_window(int processors, bool rehearses) =>
        Assert.Equal(rehearses, TitleRehearsal.IsWorthwhile(processors));

    /// <summary>
    /// World commands come first, then screen commands, each in list order. A command without a
    /// sprite leaves its name blank.
    /// </summary>
    private static List<string> Commands(DrawList list)
    {
        var commands = new List<string>();
        for (var i = 0; i < list.WorldCount; i++)
            commands.Add($"world {list.World(i).Sprite?.Name} {list.World(i).Position}");
        for (var i = 0; i < list.ScreenCount; i++)
            commands.Add($"screen {list.Screen(i).Sprite?.Name} {list.Screen(i).Text} {list.Screen(i).Position}");
        return commands;
    }
}
