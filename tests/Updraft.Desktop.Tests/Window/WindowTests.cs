using Raylib_cs;

namespace Updraft.Desktop.Tests.Window;

/// <summary>The real window under X: what it shows, that keys and the mouse reach the game, and that it ends cleanly.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("updraft-window-").FullName;
    private XDesk? desk;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Made on first use: the bad-command-line cases run with no display at all.
    private XDesk Desk => desk ??= new XDesk(display.Name);

    private string SettingsFile => Path.Combine(folder, "settings.json");

    private GameProcess Play(params string[] args) =>
        GameProcess.Start(display.Name, ["--settings", SettingsFile, "--seed", "11", .. args]);

    [WindowFact]
    public void A_screenshot_of_the_window_is_written_and_is_far_from_blank()
    {
        var shot = Path.Combine(folder, "shot.png");
        using var game = GameProcess.Start(display.Name, "screenshot", "--out", shot, "--seconds", "1", "--settings", SettingsFile);

        Assert.True(game.WaitForExit() == 0, game.Transcript);

        var (width, height, colours) = ReadPng(shot);
        Assert.Equal(1280, width);
        Assert.Equal(720, height);
        Assert.True(colours >= 500, $"only {colours} distinct colours: the frame is close to blank");
    }

    [WindowFact]
    public void Keys_sent_to_the_window_reach_the_input_backend()
    {
        using var game = Play();
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);
        game.WaitForLine("First frame shown");

        // A tap that starts and ends inside one slow frame is not seen: each is tapped again until the game says so.
        Desk.TapUntil(game, "w", "Input trace: key W down");
        game.WaitForLine("Input trace: key W up");
        Desk.TapUntil(game, "Right", "Input trace: key RightArrow down");
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void Keys_sent_in_a_quick_match_move_player_1_right_and_left()
    {
        // Player 2 is a second person who presses nothing: a computer opponent's hit would move player 1 as well.
        using var game = Play("--quick-match", "vorla,pimsy", "--humans", "2");
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);
        game.WaitForLine("Input trace: the fight begins", seconds: 40);
        Thread.Sleep(300);

        // Each key is held until player 1 has gone far enough its way (at most 10 s): on a loaded machine a fixed hold
        // spans only a few frames.
        var start = LatestP1X(game);
        var right = Desk.HoldUntil("d", () => LatestP1X(game) > start + 0.8f);
        var afterRight = LatestP1X(game);
        Assert.True(right, $"D moved player 1 from {start} to {afterRight}\n{game.Transcript}");
        var left = Desk.HoldUntil("a", () => LatestP1X(game) < afterRight - 0.8f);
        var afterLeft = LatestP1X(game);
        Assert.True(left, $"A moved player 1 from {afterRight} to {afterLeft}\n{game.Transcript}");
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void The_title_screen_is_what_a_plain_start_shows()
    {
        var shot = Path.Combine(folder, "title.png");
        using var game = GameProcess.Start(display.Name, "screenshot", "--out", shot, "--seconds", "0.5", "--settings", SettingsFile);

        Assert.True(game.WaitForExit() == 0, game.Transcript);
        Assert.False(game.HasLine("Quick match"), game.Transcript);
        var (_, _, colours) = ReadPng(shot);
        Assert.True(colours >= 500, $"only {colours} distinct colours on the title screen");
    }

    [WindowFact]
    public void Quit_in_the_menus_settings_ends_the_game_cleanly_with_exit_code_0()
    {
        using var game = Play();
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);
        game.WaitForLine("First frame shown");
        Thread.Sleep(300);

        // The 1280×720 window shows the 1920×1080 layout at two thirds: "Settings" top right, the effects slider's
        // middle (the menu plays no music, so only the effects volume is stored), then "Quit game".
        // Each click is held until the game has seen it go down, and let go until it has seen it come up: a press and
        // release inside one slow frame is never seen.
        Desk.ClickSeen(game, window, 1160, 47);
        // The panel arrives a frame or more after the press, on a slow machine later: press the slider until it answers.
        for (var attempt = 0; attempt < 10 && !game.HasLine(Updraft.Game.Ui.SettingPanel.EffectsVolumeLine); attempt++)
        {
            Thread.Sleep(400);
            Desk.ClickSeen(game, window, 727 + (attempt * 7), 270);
        }
        game.WaitForLine(Updraft.Game.Ui.SettingPanel.EffectsVolumeLine);
        for (var attempt = 0; attempt < 5 && !game.HasLine("Quit from the game"); attempt++)
        {
            Desk.ClickSeen(game, window, 887, 560);
            for (var wait = 0; wait < 10 && !game.HasExited; wait++)
                Thread.Sleep(100);
        }

        Assert.Equal(0, game.WaitForExit());
        Assert.True(game.HasLine("Quit from the game"), game.Transcript);
        Assert.True(File.Exists(SettingsFile), "the settings were not saved on the way out");
        Assert.Contains("FXVolume", File.ReadAllText(SettingsFile));
    }

    private static float LatestP1X(GameProcess game)
    {
        const string Prefix = "Input trace: P1 at ";
        // Log lines go to the console's error stream.
        var line = game.Output.Concat(game.Errors).LastOrDefault(l => l.Contains(Prefix, StringComparison.Ordinal));
        Assert.True(line is not null, "player 1's position was never traced\n" + game.Transcript);
        var at = line![(line.IndexOf(Prefix, StringComparison.Ordinal) + Prefix.Length)..];
        return float.Parse(at.Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void The_mouse_acts_as_a_touch()
    {
        using var game = Play();
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);
        game.WaitForLine("First frame shown");

        // A click inside one slow frame is not seen: clicked again until the game says so.
        Desk.ClickUntil(game, window, 400, 300, "Input trace: touch at 400,300");
        game.WaitForLine("Input trace: touch lifted");
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void Closing_the_window_ends_the_game_with_exit_code_0()
    {
        using var game = Play("--quick-match", "vorla,pimsy");
        var window = Desk.WaitForWindow(game);

        Desk.RequestClose(window);

        Assert.Equal(0, game.WaitForExit());
        Assert.True(game.HasLine("The window was closed"), game.Transcript);
    }

    [WindowTheory]
    [InlineData(GameProcess.SigTerm)]
    [InlineData(GameProcess.SigInt)]
    [InlineData(GameProcess.SigHup)]
    public void A_stop_signal_ends_the_game_cleanly_with_exit_code_0(int signal)
    {
        using var game = Play();
        Desk.WaitForWindow(game);

        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit());
        Assert.True(game.HasLine("Stopping on a signal"), game.Transcript);
    }

    [WindowFact]
    public void Escape_F11_and_resizing_neither_close_nor_crash_the_window()
    {
        using var game = Play();
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);

        // Each press is seen by the game, down and up, before the next: going fullscreen and back takes slow frames
        // that a tap of a fixed length slips through.
        Desk.Press(game, "Escape", "Escape");
        Desk.Press(game, "F11", "F11");
        Desk.Press(game, "F11", "F11");
        Desk.Resize(window, 900, 700);
        // The resized window still hears the keys.
        Desk.Press(game, "F3", "F3");
        Desk.Press(game, "Escape", "Escape");
        Thread.Sleep(300);

        Assert.False(game.HasExited, game.Transcript);
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain(game.Errors, line => line.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--quick-match", "vorla,bob")]
    [InlineData("--quick-match", "vorla")]
    [InlineData("--humans", "5")]
    [InlineData("--seed", "twelve")]
    [InlineData("screenshot", "--out", "/nonexistent-folder/shot.png")]
    public void Bad_values_print_one_line_and_exit_2(params string[] args)
    {
        // No display at all: a bad command line must be refused before any window is tried.
        using var game = GameProcess.Start(null, args);

        Assert.Equal(2, game.WaitForExit());
        Assert.Empty(game.Output);
        Assert.Single(game.Errors);
        Assert.StartsWith("updraft: ", game.Errors[0]);
    }

    private static unsafe (int Width, int Height, int Colours) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, "the PNG does not decode");
            var pixels = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            for (var i = 0; i < image.Width * image.Height; i++)
            {
                var c = pixels[i];
                distinct.Add((c.R << 16) | (c.G << 8) | c.B);
            }
            Raylib.UnloadImageColors(pixels);
            return (image.Width, image.Height, distinct.Count);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
