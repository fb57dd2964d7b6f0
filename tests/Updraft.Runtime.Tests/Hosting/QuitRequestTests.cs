/*
 * Checks the quit request that a runtime offers as a service: it starts unset, and the first
 * request sets the flag and calls the listeners.
 */
using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Tests.Hosting;

public sealed class QuitRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_runtime_starts_with_a_quit_request_that_has_not_been_made()
    {
        var quit = host.Runtime.GetService<QuitRequest>();

        host.RunFrames(3);

        Assert.False(quit.QuitRequested);
    }

    [Fact]
    public void The_first_request_sets_the_flag_and_tells_the_listeners_once_and_later_ones_change_nothing()
    {
        var quit = host.Runtime.GetService<QuitRequest>();
        var heard = 0;
        quit.Requested += () => heard++;

        quit.RequestQuit();
        // The repeated request leaves the flag set and does not raise the event again, so the
        // listener count stays at 1.
        quit.RequestQuit();

        Assert.True(quit.QuitRequested);
        Assert.Equal(1, heard);
    }
}
