using Raylib_cs;

namespace Updraft.Desktop.Tests.Window;

/// <summary>Text drawn larger than its glyphs were baked, in the real window: the title's name and the "Fight!" banner.</summary>
[Collection(WindowCollection.Name)]
public sealed class LargeTextWindowTests(XDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-large-text-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void The_titles_big_letters_have_edges_a_pixel_soft_and_not_the_blur_of_magnified_glyphs()
    {
        var shot = Path.Combine(folder, "title.png");
        // Some seconds in: the large text's glyphs are made after the first frame, on a worker of a machine that may be busy.
        using var game = GameProcess.Start(display.Name, "screenshot", "--out", shot, "--seconds", "6", "--seed", "11", "--settings", Path.Combine(folder, "settings.json"));
        Assert.True(game.WaitForExit() == 0, game.Transcript);

        var (edges, ramp) = EdgeRamp(shot);

        Assert.True(edges >= 100, $"only {edges} letter edges across the title's rows: the name is not where it should be");
        // Magnified 1.9 times from its baked glyphs, an edge ran over 2.1 pixels between the gold and the sky; drawn
        // from the glyphs' distances, over 0.9.
        Assert.True(ramp <= 1.3, $"the title's letter edges are {ramp:0.00} pixels soft on average");
    }

    [WindowFact]
    public void The_large_text_face_is_ready_in_a_battles_first_seconds_before_any_large_text_shows()
    {
        var shot = Path.Combine(folder, "battle.png");
        // A second and a half in, the fighters are still arriving: nothing on screen is large enough for the distance
        // face, yet it must be on the GPU already, or the frame "Fight!" first shows in pays for its upload and shader.
        using var game = GameProcess.Start(display.Name, "--seed", "7", "--quick-match", "vorla,pimsy", "--cpu-only", "screenshot", "--out", shot, "--seconds", "1.5", "--settings", Path.Combine(folder, "settings.json"));
        Assert.True(game.WaitForExit() == 0, game.Transcript);

        var ready = game.Transcript.IndexOf("Large text is drawn from the glyphs' distances", StringComparison.Ordinal);
        var written = game.Transcript.IndexOf("Screenshot of", StringComparison.Ordinal);
        Assert.True(ready >= 0 && written > ready, game.Transcript);
    }

    /// <summary>
    /// Across the middle rows of the title's name (window 1280 × 720: "UPDRAFT", 120 pixels high, centred at y 160), how
    /// many edges between the gold letters and what lies around them, and how many pixels each edge takes on average
    /// from a fifth to four fifths of the way (red channel: gold is 255, the night sky and the letters' shadow low).
    /// </summary>
    private static unsafe (int Edges, double Ramp) EdgeRamp(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            Assert.Equal(1280, image.Width);
            int edges = 0, between = 0;
            for (var y = 140; y <= 180; y += 4)
            {
                var inside = false;
                for (var x = 380; x < 900; x++)
                {
                    var r = pixels[(y * image.Width) + x].R;
                    var t = (r - 40) / 215.0;
                    if (t is > 0.2 and < 0.8)
                        between++;
                    if ((t >= 0.5) != inside)
                    {
                        edges++;
                        inside = !inside;
                    }
                }
            }
            return (edges, edges == 0 ? double.NaN : (double)between / edges);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }
}
