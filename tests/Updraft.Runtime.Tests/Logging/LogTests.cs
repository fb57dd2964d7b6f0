/*
 * Checks how Log hands lines to its sinks: delivery order, removal, and the capture sink that
 * other tests can query. The first two tests give several sinks one shared list, so a single
 * comparison proves both the content and the order across sinks.
 */
using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Tests.Logging;

public sealed class LogTests
{
    /// <summary>
    /// Appends to the list it is given and puts its own name in front, so a warning "careful" sent
    /// to the sink "first" becomes "first:Warning:careful".
    /// </summary>
    private sealed class ListSink(List<string> into, string name) : ILogSink
    {
        public void Write(in LogLine line) => into.Add($"{name}:{line.Level}:{line.Text}");
    }

    [Fact]
    public void Every_line_reaches_every_sink_in_the_order_they_were_added_with_its_level()
    {
        var log = new Log();
        var written = new List<string>();
        log.AddSink(new ListSink(written, "first"));
        log.AddSink(new ListSink(written, "second"));

        log.Info("游戏结束！");
        log.Warning("careful");
        log.Error("broken");

        Assert.Equal(
            ["first:Info:游戏结束！", "second:Info:游戏结束！", "first:Warning:careful", "second:Warning:careful",
             "first:Error:broken", "second:Error:broken"],
            written);
    }

    [Fact]
    public void A_removed_sink_hears_nothing_more_and_the_others_still_do()
    {
        var log = new Log();
        var written = new List<string>();
        var removed = new ListSink(written, "removed");
        log.AddSink(removed);
        log.AddSink(new ListSink(written, "kept"));

        // Removal goes by the instance that was added, which is why the test keeps it in a
        // variable.
        log.RemoveSink(removed);
        log.Info("after");

        Assert.Equal(["kept:Info:after"], written);
    }

    [Fact]
    public void The_capture_sink_keeps_lines_for_tests_to_read_by_level_and_exact_text()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        log.Error("更新平台数组cannot find event");
        log.Info("loaded");

        Assert.True(capture.Contains(LogLevel.Error, "更新平台数组cannot find event"));
        // Level and text must match together: the same text under another level is not found, and
        // neither is one that differs by a single space.
        Assert.False(capture.Contains(LogLevel.Info, "更新平台数组cannot find event"));
        Assert.False(capture.Contains(LogLevel.Error, "更新平台数组 cannot find event"));
        Assert.Equal(["loaded"], capture.TextsAt(LogLevel.Info));
        Assert.Equal(2, capture.Lines.Count);

        capture.Clear();
        Assert.Empty(capture.Lines);
    }
}
