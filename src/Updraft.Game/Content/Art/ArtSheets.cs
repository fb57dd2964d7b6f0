using Updraft.Game.Core;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>
/// Every sprite and animation of the game as PNG contact sheets, for whoever draws them to look at without starting
/// the game: one sheet per fighter (a row per animation, frames in order), one with every other sprite, and two mock
/// screens that put the pieces together at the battle camera's scale.
/// </summary>
public static class ArtSheets
{
    /// <summary>Sheet width in pixels unless a sprite needs more.</summary>
    public const int SheetWidth = 1400;

    /// <summary>
    /// Draws every sheet into <paramref name="folder"/> (made if missing; files of the same name are replaced) and
    /// returns the files written, in order.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder, ArtCatalogue? catalogue = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        catalogue ??= ArtCatalogue.Shared;
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var character in Roster.Characters)
            written.Add(Write(folder, $"fighter-{Roster.Word(character)}.png", FighterSheet(catalogue, character)));
        written.Add(Write(folder, "sprites.png", SpriteSheet(catalogue)));
        var battle = BattleMock(catalogue);
        written.Add(Write(folder, "mock-battle.png", battle.Width, battle.Height, battle.ToRgba()));
        var menu = MenuMock(catalogue);
        written.Add(Write(folder, "mock-menu.png", menu.Width, menu.Height, menu.ToRgba()));
        return written;
    }

    /// <summary>Every animation of <paramref name="character"/>, a row each, frames left to right.</summary>
    public static ContactSheet FighterSheet(ArtCatalogue catalogue, CharacterName character)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var clips = catalogue.ClipsOf(character);
        var sheet = new ContactSheet(WidestRow(clips.SelectMany(c => c.Frames)), Palette.SkyMid);
        foreach (var clip in clips)
        {
            foreach (var frame in clip.Frames)
                sheet.Add(frame);
            sheet.NewRow();
        }
        return sheet;
    }

    /// <summary>Every sprite that is no animation frame, by name; small ones twice their size.</summary>
    public static ContactSheet SpriteSheet(ArtCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var sprites = catalogue.SpriteNames.Order(StringComparer.Ordinal).Select(n => catalogue.Find(n)!).ToList();
        var sheet = new ContactSheet(WidestRow(sprites), Palette.SkyMid);
        foreach (var sprite in sprites)
            sheet.Add(sprite, ZoomOf(sprite));
        return sheet;
    }

    /// <summary>A battle as the camera shows it: sky, four platforms, a fighter of each kind with its marker, projectiles, life icons and the touch controls.</summary>
    public static SceneMock BattleMock(ArtCatalogue art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var view = new SceneMock(1280, 720);
        var sky = art.Find("battle_sky")!;
        for (var x = 0; x < 1280; x += sky.Width)
        {
            view.Place(sky, x + (sky.Width / 2f), 200, 1f);
            view.Place(sky, x + (sky.Width / 2f), 200 + sky.Height, 1f);
        }

        (string Name, float X, float Y)[] platforms = [("white_3", 300, 560), ("blue_2", 700, 440), ("white_2", 1020, 600), ("blue_3", 560, 250)];
        foreach (var (name, x, y) in platforms)
            view.Place(art.Find(name)!, x, y);
        var surface = StageArt.SurfaceAbovePivot * CharacterArt.PixelsPerUnit;
        Rgba[] markers = [new(1, 0, 0), new(0, 0, 1), new(0, 1, 0), new(1, 0.92f, 0.016f)];
        (string Action, int Frame, float X, float Y, bool Flip)[] poses =
        [
            ("attack", 1, 270, 560 - surface, false),
            ("move", 0, 380, 560 - surface, true),
            ("rangedAtk", 1, 700, 440 - surface, false),
            ("fall", 0, 1000, 480, true),
        ];
        for (var i = 0; i < poses.Length; i++)
        {
            var (action, frame, x, y, flip) = poses[i];
            var character = Roster.Characters[i % Roster.Characters.Count];
            if (art.Clip($"{Roster.Word(character)}_{action}") is not { } clip)
                continue;
            view.Place(clip.Frames[Math.Min(frame, clip.Frames.Count - 1)], x, y, 1f, null, flip);
            view.Place(art.Find("triangle")!, x, y - 118, 2.5f, markers[i].WithAlpha(0.8f));
        }

        (string Name, float X, float Y)[] flying = [("vorlaBullet", 840, 400), ("basketBall2", 900, 300), ("cat", 520, 120), ("light", 1150, 560)];
        foreach (var (name, x, y) in flying)
        {
            if (art.Find(name) is { } sprite)
                view.Place(sprite, x, y);
        }
        if (art.Find("shell") is { } shell)
            view.Place(shell, 470, 520, 1f, null, true);
        for (var i = 0; i < Roster.Characters.Count; i++)
            view.Place(art.Find(ArtCatalogue.LifeIconName(Roster.Characters[i]))!, 80 + (i * 110), 96, 1f);
        view.Place(art.Find("joystick_base")!, 150, 620, 0.6f);
        view.Place(art.Find("joystick_knob")!, 150, 590, 0.6f);
        view.Place(art.Find("action_attack")!, 1180, 680, 0.6f);
        view.Place(art.Find("action_skill")!, 1090, 690, 0.6f);
        view.Place(art.Find("action_jump")!, 1200, 590, 0.6f);
        return view;
    }

    /// <summary>The title backdrop with a frame, the three button looks and every fighter's preview.</summary>
    public static SceneMock MenuMock(ArtCatalogue art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var menu = new SceneMock(960, 540);
        menu.Place(art.Find("menu_backdrop")!, 480, 270);
        menu.Place(art.Find("panel_frame")!, 480, 500, 0.7f);
        menu.Place(art.Find("button_focused")!, 480, 250, 0.6f);
        menu.Place(art.Find("button_normal")!, 480, 320, 0.6f);
        menu.Place(art.Find("button_pressed")!, 480, 390, 0.6f);
        var step = 880f / Math.Max(1, Roster.Characters.Count);
        for (var i = 0; i < Roster.Characters.Count; i++)
            menu.Place(art.Find(ArtCatalogue.ShowName(Roster.Characters[i]))!, 40 + (step * (i + 0.5f)), 520, 0.6f);
        return menu;
    }

    private static int ZoomOf(Sprite sprite) => sprite.Width < 80 ? 2 : 1;

    private static int WidestRow(IEnumerable<Sprite> sprites)
    {
        var width = SheetWidth;
        foreach (var sprite in sprites)
            width = Math.Max(width, ContactSheet.WidthFor(sprite, ZoomOf(sprite)));
        return width;
    }

    private static string Write(string folder, string name, ContactSheet sheet)
    {
        var rgba = sheet.ToRgba(out var height);
        return Write(folder, name, sheet.Width, height, rgba);
    }

    private static string Write(string folder, string name, int width, int height, byte[] rgba)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, PngFile.Encode(width, height, rgba));
        return path;
    }
}
