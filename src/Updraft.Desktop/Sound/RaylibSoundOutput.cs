using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Logging;

namespace Updraft.Desktop.Sound;

/// <summary>
/// The sound card: a raylib audio stream of interleaved stereo floats whose device thread pulls the mixer's sound
/// straight from the <see cref="SoundFeed"/>. Made by <see cref="OpenDevice"/>, which falls back to silence when the
/// machine has no sound device.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput, IDisposable
{
    /// <summary>Frames the device asks for at a time: about 21 ms at 48 kHz, small enough for snappy effects.</summary>
    public const int BufferFrames = 1024;

    // The device calls back into a static function, so the feed it reads lives in a static field. One window, one
    // device: there is never more than one output open in the process.
    private static SoundFeed? activeFeed;

    private AudioStream stream;
    private bool streaming;

    private RaylibSoundOutput()
    {
    }

    public int SampleRate => SoundMixer.DefaultSampleRate;

    public bool PlaysSound => true;

    public int LeadFrames => 2 * BufferFrames;

    /// <summary>How long opening the sound device may take; a sound server that accepts but never answers would hang the start.</summary>
    public static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Opens the default sound device by trying it: a sound card, PulseAudio (wherever <c>PULSE_SERVER</c> or its
    /// configuration puts it), PipeWire, whatever the audio library can reach. Without one the game runs silent: one
    /// warning, and an output that plays nothing but keeps every sound's timing.
    /// </summary>
    public static ISoundOutput OpenDevice(Log log)
    {
        var ready = false;
        var opening = new Thread(() =>
        {
            // The sound libraries tried on the way print pages of complaints on a machine without sound; the one
            // warning below says all a player needs.
            using (QuietStandardError.Begin())
                Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        })
        {
            IsBackground = true,
            Name = "sound open",
        };
        opening.Start();
        if (!opening.Join(OpenLimit))
        {
            log.Warning($"The sound device did not open within {OpenLimit.TotalSeconds:0} s; the game runs silent");
            return new NullSoundOutput();
        }
        if (ready)
            return new RaylibSoundOutput();
        log.Warning("No sound device could be opened (no sound card or sound server answered); the game runs silent");
        return new NullSoundOutput();
    }

    /// <summary>Runs on the game thread when the mixer starts with this output; the device starts pulling right after.</summary>
    public void Open(SoundFeed feed)
    {
        Volatile.Write(ref activeFeed, feed);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        // 32-bit samples are floats to raylib, which is what the mixer makes.
        stream = Raylib.LoadAudioStream((uint)SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        streaming = true;
    }

    /// <summary>Runs on the game thread when the mixer lets go; unloading the stream waits out a callback in progress.</summary>
    public void Close()
    {
        Volatile.Write(ref activeFeed, null);
        if (!streaming)
            return;
        streaming = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }

    public void Dispose()
    {
        Close();
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var feed = Volatile.Read(ref activeFeed);
        if (feed is null)
            samples.Clear();
        else
            feed.Read(samples);
    }
}
