/*
 * Checks how sound is taken down at the end of a run, using StuckOutput as the device. The event
 * serverBack controls it: while unset, Dispose blocks, and so does Close if asked to; once set,
 * both return at once. The tests enter through DesktopHost.EndRun, which takes a time limit, or
 * through SoundShutdown.Close directly, and read the outcome from a CaptureLogSink.
 */
using Updraft.Desktop.Sound;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Settings;

namespace Updraft.Desktop.Tests.Sound;

/// <summary>Quitting while the sound device hangs: the settings are saved and the game still ends.</summary>
public sealed class SoundShutdownTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-shutdown-").FullName;
    private readonly ManualResetEventSlim serverBack = new();

    public void Dispose()
    {
        // Lets the stuck close finish, so the thread left behind ends with the test.
        serverBack.Set();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A device on a sound server that went away: closing it waits forever (until the test lets it go).</summary>
    private sealed class StuckOutput(ManualResetEventSlim release, bool stuckInClose) : ISoundOutput, IDisposable
    {
        public int SampleRate => 48_000;

        public bool PlaysSound => true;

        public int LeadFrames => 2048;

        public bool Disposed { get; private set; }

        public void Open(SoundFeed feed)
        {
        }

        public void Close()
        {
            // When this is false the hang moves on to Dispose, so the theory covers a device stuck
            // at either step.
            if (stuckInClose)
                release.Wait();
        }

        public void Dispose()
        {
            release.Wait();
            // Reached only after the wait, so the flag tells whether disposal finished, not
            // whether it was begun.
            Disposed = true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_sound_device_that_never_closes_costs_one_warning_and_the_settings_are_saved_first(bool stuckInClose)
    {
        using var host = new HeadlessHost();
        var capture = new CaptureLogSink();
        host.Runtime.Log.AddSink(capture);
        var mixer = host.Runtime.GetService<SoundMixer>();
        var device = new StuckOutput(serverBack, stuckInClose);
        mixer.UseOutput(device);
        var path = Path.Combine(folder, "settings.json");
        var settings = SettingsStore.Open(path, host.Runtime.Log);
        settings.SetFloat("BGMVolume", 0.4f);

        // Two limits apply: EndRun gives the device 200 ms, which the warning reports as 0.2 s,
        // and the outer 20 seconds turn a hang in EndRun into a failed test instead of a stuck
        // run.
        var closed = await Task.Run(() => DesktopHost.EndRun(settings, mixer, device, host.Runtime.Log, TimeSpan.FromMilliseconds(200)))
            .WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(closed);
        Assert.Contains("did not close within 0.2 s", Assert.Single(capture.TextsAt(LogLevel.Warning)), StringComparison.Ordinal);
        // Read back from disk through a new store. The fallback of 0.1 differs from the saved 0.4,
        // so a missing value cannot pass.
        Assert.Equal(0.4f, SettingsStore.Open(path, new Log()).GetFloat("BGMVolume", 0.1f));
        Assert.False(device.Disposed);
    }

    [Fact]
    public void A_device_that_closes_is_closed_and_disposed_quietly()
    {
        using var host = new HeadlessHost();
        var capture = new CaptureLogSink();
        host.Runtime.Log.AddSink(capture);
        var mixer = host.Runtime.GetService<SoundMixer>();
        // Set before closing, so neither Close nor Dispose blocks.
        serverBack.Set();
        var device = new StuckOutput(serverBack, stuckInClose: true);
        mixer.UseOutput(device);

        Assert.True(SoundShutdown.Close(mixer, device, host.Runtime.Log));

        Assert.True(device.Disposed);
        // The mixer must let go of the device, or it would keep pointing at a disposed output.
        Assert.IsType<NullSoundOutput>(mixer.Output);
        Assert.Empty(capture.TextsAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    public void A_run_that_played_sound_ends_with_one_line_of_how_often_the_device_found_the_mix_late(bool playsSound, int lateReads)
    {
        using var host = new HeadlessHost();
        var capture = new CaptureLogSink();
        host.Runtime.Log.AddSink(capture);
        var mixer = host.Runtime.GetService<SoundMixer>();
        serverBack.Set();
        var device = new StuckOutput(serverBack, stuckInClose: false);
        // Without this call the mixer keeps the output it started with, and closing is expected to
        // report nothing even though a device is passed in.
        if (playsSound)
            mixer.UseOutput(device);
        var pulled = new float[64];
        // Nothing has been mixed, so each read finds the feed empty and counts as late: three
        // reads give 3 in the report.
        for (var i = 0; i < lateReads; i++)
            mixer.Feed.Read(pulled);

        Assert.True(SoundShutdown.Close(mixer, device, host.Runtime.Log));

        var reports = capture.TextsAt(LogLevel.Info).Where(t => t.StartsWith("Sound device: ", StringComparison.Ordinal)).ToList();
        if (!playsSound)
        {
            Assert.Empty(reports);
            return;
        }
        // The line is expected with 0 late reads too, so a clean run can be told from one without
        // sound.
        Assert.Equal($"Sound device: {lateReads} reads found the mix late (padded with silence), 0 mixed frames dropped; streams fell behind the mix 0 times", Assert.Single(reports));
    }
}
