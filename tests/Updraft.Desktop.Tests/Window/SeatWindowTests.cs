using System.Globalization;

namespace Updraft.Desktop.Tests.Window;

/// <summary>People at the real window: two join on the keyboard halves and fight; a key rebound on the Controls screen drives the next match.</summary>
[Collection(WindowCollection.Name)]
public sealed class SeatWindowTests(XDisplay display) : IDisposable
{
    // The 1280×720 window shows the 1920×1080 layout at two thirds, origin top left.
    private const int FightX = 1107, FightY = 640;

    private readonly string folder = Directory.CreateTempSubdirectory("updraft-seats-").FullName;
    private XDesk? desk;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private XDesk Desk => desk ??= new XDesk(display.Name);

    private GameProcess Play() =>
        GameProcess.Start(display.Name, ["--settings", Path.Combine(folder, "settings.json"), "--seed", "11"]);

    private static float LatestX(GameProcess game, int player)
    {
        var prefix = $"Input trace: P{player} at ";
        var line = game.Output.Concat(game.Errors).LastOrDefault(l => l.Contains(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, $"player {player}'s position was never traced\n{game.Transcript}");
        var at = line![(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
        return float.Parse(at.Split(',')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>From the title into the selection with Enter alone.</summary>
    private void OpenSelection(GameProcess game)
    {
        Desk.TapUntil(game, "Return", "Input trace: key Enter up");
        Thread.Sleep(300);
        for (var attempt = 0; attempt < 5 && !game.HasLine("Selection: "); attempt++)
        {
            Desk.Tap("Return", holdMs: 80);
            Thread.Sleep(600);
        }
        game.WaitForLine("Selection: Person · Keys left", seconds: 5);
    }

    [WindowFact]
    public void Two_people_join_on_the_keyboard_halves_and_both_move_in_the_match()
    {
        using var game = Play();
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);
        OpenSelection(game);

        Desk.TapUntil(game, "comma", "Seat P2: Person · Keys right");
        // Each half picks its own fighter: keys left steps right to the first, keys right steps left to the last.
        Desk.TapUntil(game, "d", "Input trace: key D up");
        Desk.TapUntil(game, "Left", "Input trace: key LeftArrow up");
        Thread.Sleep(500);
        Desk.ClickUntil(game, window, FightX, FightY, "Match begins: ");
        Assert.True(game.HasLine("(person, Keys left), ") && game.HasLine("(person, Keys right)"), game.Transcript);
        game.WaitForLine("Input trace: the fight begins", seconds: 40);
        Thread.Sleep(600);

        // Held together until both have gone far enough their ways (at most 10 s): on a loaded machine a fixed hold
        // spans only a few frames.
        var (p1, p2) = (LatestX(game, 1), LatestX(game, 2));
        Desk.HoldUntil(["a", "Right"], () => LatestX(game, 1) < p1 - 0.8f && LatestX(game, 2) > p2 + 0.8f);
        var (p1After, p2After) = (LatestX(game, 1), LatestX(game, 2));
        Assert.True(p1After < p1 - 0.8f, $"A moved player 1 from {p1} to {p1After}\n{game.Transcript}");
        Assert.True(p2After > p2 + 0.8f, $"Right moved player 2 from {p2} to {p2After}\n{game.Transcript}");
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void A_key_rebound_on_the_controls_screen_moves_the_fighter_in_the_next_match()
    {
        using var game = Play();
        var window = Desk.WaitForWindow(game);
        Desk.Focus(window);
        game.WaitForLine("First frame shown");
        Thread.Sleep(300);

        // Settings (top right), Controls, Change keys, then keys left's second slot for Left.
        // Each click is held until the game has seen it go down and let go until it has seen it come up: a click
        // inside one slow frame is never seen, and one clicked again in case lands on the next screen.
        Desk.ClickSeen(game, window, 1160, 47);
        Thread.Sleep(600);
        Desk.ClickSeen(game, window, 640, 560);
        Thread.Sleep(600);
        Desk.ClickSeen(game, window, 987, 657);
        Thread.Sleep(600);
        Desk.ClickSeen(game, window, 387, 219);
        Thread.Sleep(300);
        Desk.TapUntil(game, "g", "Controls: Left on keys left: A / G");
        // Back out of the Controls screen, the guide and the settings.
        for (var i = 0; i < 3; i++)
        {
            Desk.Tap("Escape", holdMs: 80);
            Thread.Sleep(400);
        }

        // This time with the mouse: "Start", then "Local match".
        Desk.ClickSeen(game, window, 640, 453);
        Thread.Sleep(600);
        Desk.ClickUntil(game, window, 640, 420, "Selection: Person · Keys left");
        Desk.TapUntil(game, "d", "Input trace: key D up");
        Desk.TapUntil(game, "comma", "Seat P2: Person · Keys right");
        Desk.TapUntil(game, "Left", "Input trace: key LeftArrow up");
        Thread.Sleep(500);
        Desk.ClickUntil(game, window, FightX, FightY, "Match begins: ");
        game.WaitForLine("Input trace: the fight begins", seconds: 40);
        Thread.Sleep(600);

        var before = LatestX(game, 1);
        Desk.HoldUntil("g", () => LatestX(game, 1) < before - 0.8f);
        var after = LatestX(game, 1);
        Assert.True(after < before - 0.8f, $"G moved player 1 from {before} to {after}\n{game.Transcript}");
        Desk.RequestClose(window);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("\"G\"", File.ReadAllText(Path.Combine(folder, "settings.json")), StringComparison.Ordinal);
    }
}
