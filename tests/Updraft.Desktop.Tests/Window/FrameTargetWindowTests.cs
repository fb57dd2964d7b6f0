using Raylib_cs;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests.Window;

/// <summary>
/// Frames drawn off-screen and copied into the window show what frames drawn straight into it show: the same battle
/// moment taken both ways (the picture's rows the right way up, its colours in the right channels, nothing left out).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrameTargetWindowTests(XDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-target-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void A_battle_drawn_off_screen_shows_what_it_shows_drawn_straight_into_the_window()
    {
        var offScreen = Shoot("off-screen.png", straight: false, "Frames are drawn off-screen, then copied into the window");
        var straight = Shoot("straight.png", straight: true, $"Frames are drawn straight into the window ({FrameTarget.StraightVariable}=1)");

        var (a, width, height) = Read(offScreen);
        var (b, _, _) = Read(straight);
        Assert.Equal(a.Length, b.Length);
        var differing = 0;
        var worst = 0;
        var distinct = new HashSet<int>();
        for (var i = 0; i < a.Length; i++)
        {
            var step = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
            if (step > 0)
                differing++;
            worst = Math.Max(worst, step);
            distinct.Add((a[i].R << 16) | (a[i].G << 8) | a[i].B);
        }
        // Off-screen the rasteriser's fast path blends and filters in fewer bits, and the shades over the sky are blended
        // in turn where straight they are folded into it: a few levels apart, on the edges and insides of sprites.
        Assert.True(worst <= 4, $"a pixel differs by {worst} levels ({differing} of {width * height} differ)");
        Assert.True(differing <= width * height / 8, $"{differing} of {width * height} pixels differ");
        Assert.True(distinct.Count >= 500, $"only {distinct.Count} distinct colours: the battle is close to blank");
    }

    private string Shoot(string name, bool straight, string line)
    {
        var shot = Path.Combine(folder, name);
        var environment = new Dictionary<string, string> { [FrameTarget.StraightVariable] = straight ? "1" : "0" };
        using var game = GameProcess.StartWith(environment, display.Name, "--settings", Path.Combine(folder, "settings.json"),
            "--seed", "7", "--quick-match", "vorla,pimsy,drokk,zelto", "--cpu-only", "screenshot", "--out", shot, "--seconds", "8");
        Assert.True(game.WaitForExit() == 0, game.Transcript);
        Assert.True(game.HasLine(line), game.Transcript);
        return shot;
    }

    private static unsafe (Color[] Pixels, int Width, int Height) Read(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, "the PNG does not decode");
            var colours = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = colours[i];
            Raylib.UnloadImageColors(colours);
            return (pixels, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
