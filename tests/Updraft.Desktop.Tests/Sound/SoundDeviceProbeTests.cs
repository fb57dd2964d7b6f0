/*
 * Checks how SoundDeviceProbe.MayHaveDevice decides from environment variables, existing paths and
 * the sound card list, all supplied as functions so the machine running the tests has no
 * influence.
 */
using Updraft.Desktop.Sound;

namespace Updraft.Desktop.Tests.Sound;

public sealed class SoundDeviceProbeTests
{
    /// <summary>
    /// An omitted argument answers null, and the card reader returns the same text whatever path it
    /// is asked for.
    /// </summary>
    private static bool Probe(string? pulse = null, string? runtimeDir = null, string? cards = null, params string[] present) =>
        SoundDeviceProbe.MayHaveDevice(
            name => name switch { "PULSE_SERVER" => pulse, "XDG_RUNTIME_DIR" => runtimeDir, _ => null },
            path => Array.IndexOf(present, path) >= 0,
            _ => cards);

    [Fact]
    public void A_machine_without_card_or_sound_server_has_no_device()
    {
        Assert.False(Probe());
        Assert.False(Probe(cards: "--- no soundcards ---\n"));
        // A runtime directory alone proves nothing; a socket must exist inside it.
        Assert.False(Probe(runtimeDir: "/run/user/0", cards: ""));
    }

    [Fact]
    public void A_card_a_pulse_server_or_a_pipewire_socket_may_play()
    {
        Assert.True(Probe(cards: " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n"));
        Assert.True(Probe(pulse: "unix:/tmp/pulse"));
        Assert.True(Probe(runtimeDir: "/run/user/1000", present: ["/run/user/1000/pulse/native"]));
        Assert.True(Probe(runtimeDir: "/run/user/1000", present: ["/run/user/1000/pipewire-0"]));
    }
}
