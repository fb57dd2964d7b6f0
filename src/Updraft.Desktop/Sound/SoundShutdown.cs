using System.Globalization;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Sound;

/// <summary>
/// Lets go of the sound device at the end of a run within a bound. Closing waits for the device's worker, and a worker
/// stuck on a sound server that went away never finishes: the game must still quit.
/// </summary>
internal static class SoundShutdown
{
    /// <summary>How long closing the sound may take before the game quits without it.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Puts <paramref name="mixer"/> back on the silent output (closing the device's stream) and disposes
    /// <paramref name="device"/>, on a thread of its own; true when that finished within <paramref name="limit"/>.
    /// Otherwise one warning, and the thread is left behind: it is a background thread, so it does not hold the
    /// process up. Call it after the frame loop has stopped, with everything worth keeping already saved.
    /// </summary>
    public static bool Close(SoundMixer mixer, IDisposable? device, Log log, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(log);
        var bound = limit ?? Limit;
        if (mixer.Output.PlaysSound)
            log.Info(Report(mixer));
        var closing = new Thread(() =>
        {
            try
            {
                // Back to the silent output first, so the device stops reading the feed before it is closed.
                mixer.UseOutput(new NullSoundOutput());
                device?.Dispose();
            }
            catch (Exception e)
            {
                // Nothing to save any more, and a throw on this thread would end the process without the rest of the shutdown.
                log.Warning($"Closing the sound device failed ({e.Message}); quitting anyway");
            }
        })
        {
            IsBackground = true,
            Name = "sound close",
        };
        closing.Start();
        if (closing.Join(bound))
            return true;
        log.Warning(string.Create(CultureInfo.InvariantCulture, $"The sound device did not close within {bound.TotalSeconds:0.#} s (its sound server may have gone away); quitting without it"));
        return false;
    }

    /// <summary>
    /// The line a run ends with when it played sound: how often the device found the mix late, what was lost, and how
    /// often a streamed sound (the music) was not made in time for the mix.
    /// </summary>
    internal static string Report(SoundMixer mixer) => string.Create(
        CultureInfo.InvariantCulture,
        $"Sound device: {mixer.Feed.UnderrunCount} reads found the mix late (padded with silence), {mixer.Feed.DroppedFrames} mixed frames dropped; streams fell behind the mix {mixer.StreamUnderrunCount} times");
}
