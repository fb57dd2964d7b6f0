/*
 * Tests how LayerRegistry hands out the 32 collision layer numbers, looks them up and turns a name
 * into a one-bit mask. Each test gets its own registry from NewRegistry, whose log feeds a
 * capturing sink, so a refusal is checked twice: by the -1, null or 0 returned and by the error
 * logged.
 */
using Updraft.Runtime.Logging;
using Updraft.Runtime.Physics;

namespace Updraft.Runtime.Tests.Physics;

public class LayerRegistryTests
{
    private static (LayerRegistry Layers, CaptureLogSink Capture) NewRegistry()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        return (new LayerRegistry(log), capture);
    }

    [Fact]
    public void Layer_zero_is_Default_and_new_names_take_the_next_free_numbers()
    {
        var (layers, _) = NewRegistry();

        Assert.Equal(0, layers.IndexOf("Default"));
        Assert.Equal(1, layers.Define("Player1"));
        Assert.Equal(2, layers.Define("Player2"));
        Assert.Equal(1, layers.Define("Player1"));
        Assert.Equal("Player2", layers.NameOf(2));
        Assert.Equal(1u << 2, layers.MaskOf("Player2"));
    }

    [Fact]
    public void An_unknown_name_has_no_number()
    {
        var (layers, capture) = NewRegistry();

        Assert.Equal(-1, layers.IndexOf("Ledge1"));
        Assert.Null(layers.NameOf(5));
        Assert.Equal(0u, layers.MaskOf("Ledge1"));
        Assert.Contains("Unknown collision layer \"Ledge1\"", capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void The_thirty_third_layer_is_refused_with_a_logged_error()
    {
        var (layers, capture) = NewRegistry();
        for (var i = 1; i < 32; i++)
            Assert.Equal(i, layers.Define($"L{i}"));

        Assert.Equal(-1, layers.Define("OneTooMany"));
        // The single entry belongs to the refused name: with 0 held by Default, the loop filled 1
        // to 31 without logging an error.
        Assert.Single(capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void A_fixed_number_is_taken_when_free_and_refused_when_held()
    {
        var (layers, capture) = NewRegistry();

        Assert.Equal(9, layers.Define("Ledge1", 9));
        // A fixed number does not move the search for free ones, so the next plain name gets 1,
        // not 10.
        Assert.Equal(1, layers.Define("Player1"));
        Assert.Equal(-1, layers.Define("Other", 9));
        // Number 10 is free, but Ledge1 already holds 9 and a name cannot be given a second
        // number.
        Assert.Equal(-1, layers.Define("Ledge1", 10));
        Assert.Equal(-1, layers.Define("Deep", 32));
        Assert.Equal(3, capture.TextsAt(LogLevel.Error).Count());
    }
}
