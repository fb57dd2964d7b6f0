/*
 * Checks what installing the content does to a runtime: what it registers, what a repeated install
 * changes, and what happens with no resource store. The first two tests use ContentGame, whose
 * constructor already installs once; the third builds a bare runtime by hand so that the store is
 * missing.
 */
using Updraft.Game.Content;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Timing;

namespace Updraft.Game.Tests.Content;

public sealed class GameContentTests
{
    [Fact]
    public void Install_registers_music_effects_sprites_and_clips_without_rendering_or_logging_anything()
    {
        using var game = new ContentGame();

        Assert.True(game.Store.Contains("Audio/BGM/猫中谍"));
        Assert.True(game.Store.Contains("Audio/FX/vorla_die"));
        Assert.True(game.Store.Contains("Sprites/triangle"));
        Assert.True(game.Store.Contains("Clips/zelto_finisher"));
        Assert.NotNull(SpriteResources.Of(game.Runtime));
        // No load is waiting and no line was logged, so registering has not started any work.
        Assert.Equal(0, game.Store.PendingCount);
        Assert.Empty(game.Host.Capture.Lines);
    }

    [Fact]
    public void A_second_install_warns_and_leaves_the_content_as_it_was()
    {
        using var game = new ContentGame();
        // Taken after ContentGame's own install, so the call below is the second one and must keep
        // this very instance.
        var art = SpriteResources.Of(game.Runtime);
        var count = game.Store.Count;

        GameContent.Install(game.Runtime);

        Assert.Same(art, SpriteResources.Of(game.Runtime));
        Assert.Equal(count, game.Store.Count);
        Assert.Contains("called twice", Assert.Single(game.Host.Capture.TextsAt(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_runtime_without_a_resource_store_gets_an_error_line_instead_of_a_crash()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var runtime = new GameRuntime(new ManualClock(), log: log);
        try
        {
            GameContent.Install(runtime);

            Assert.Contains("no resource store", Assert.Single(capture.TextsAt(LogLevel.Error)), StringComparison.Ordinal);
            Assert.Null(runtime.TryGetService<SpriteResources>());
            Assert.Null(runtime.TryGetService<ResourceStore>());
        }
        finally
        {
            // No host owns this runtime, so the test releases it itself, in a finally so that a
            // failed assertion does not skip it.
            runtime.ReleaseCurrent();
        }
    }
}
