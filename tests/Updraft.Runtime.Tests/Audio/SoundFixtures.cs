using Updraft.Runtime.Audio;
using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Tests.Audio;

/// <summary>Clips made to be easy to recognise in a mix.</summary>
internal static class TestClips
{
    /// <summary>A mono clip holding one level throughout.</summary>
    public static SoundClip Level(float value, double seconds, int rate = SoundMixer.DefaultSampleRate, string name = "level")
    {
        var samples = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(samples, value);
        return new SoundClip(name, samples, rate);
    }

    /// <summary>A mono clip whose sample i is i × <paramref name="perSample"/>.</summary>
    public static SoundClip Ramp(int frames, float perSample, int rate, string name = "ramp")
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
            samples[i] = i * perSample;
        return new SoundClip(name, samples, rate);
    }
}

/// <summary>A stand-in sound device: it plays sound, and the test pulls what the mixer queued.</summary>
internal sealed class PullingOutput(int sampleRate = SoundMixer.DefaultSampleRate, int leadFrames = 0) : ISoundOutput
{
    public int SampleRate => sampleRate;

    public bool PlaysSound => true;

    public int LeadFrames => leadFrames;

    public SoundFeed? Feed { get; private set; }

    public int OpenCount { get; private set; }

    public int CloseCount { get; private set; }

    public void Open(SoundFeed feed)
    {
        Feed = feed;
        OpenCount++;
    }

    public void Close() => CloseCount++;

    /// <summary>Everything queued so far, interleaved stereo.</summary>
    public float[] Drain()
    {
        var feed = Feed ?? throw new InvalidOperationException("not opened");
        var frames = feed.BufferedFrames;
        var pulled = new float[frames * 2];
        feed.Read(pulled);
        return pulled;
    }
}

/// <summary>A headless game with a sound object in its scene, optionally with a device attached.</summary>
internal sealed class SoundStage : IDisposable
{
    public SoundStage(ISoundOutput? output = null)
    {
        Host = new HeadlessHost();
        Mixer = Host.Runtime.GetService<SoundMixer>();
        if (output is not null)
            Mixer.UseOutput(output);
    }

    public HeadlessHost Host { get; }

    public SoundMixer Mixer { get; }

    public SoundPlayer AddPlayer(SoundClip? clip, float volume = 1f, bool loop = false, string objectName = "Speaker")
    {
        var player = Host.Scenes.ActiveScene.CreateObject(objectName).AddComponent<SoundPlayer>();
        player.Clip = clip;
        player.Volume = volume;
        player.Loop = loop;
        return player;
    }

    public void Dispose() => Host.Dispose();
}
