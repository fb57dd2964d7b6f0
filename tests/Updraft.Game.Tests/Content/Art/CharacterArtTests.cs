/*
 * Checks the drawn fighters against what the game needs from them: the expected clips and frame
 * names, feet on the pivot, a fitting size, a visible strike, and figures that can be told apart.
 * Measurements are made on the pixels themselves with the SpritePixels helpers, and FeetBounds
 * narrows them to the soles. The tests take their fighters from Roster.Characters, so a new
 * fighter is covered without changes here.
 */
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using static Updraft.Game.Tests.Content.Art.SpritePixels;

namespace Updraft.Game.Tests.Content.Art;

public class CharacterArtTests
{
    private static readonly ArtCatalogue Art = ArtCatalogue.Shared;

    public static TheoryData<CharacterName> Characters => [.. Roster.Characters];

    /// <summary>
    /// Each row gives a state and the fewest and most frames it may have, both inclusive. A state
    /// missing from this list is not checked for its frame count.
    /// </summary>
    public static TheoryData<CharacterName, string, int, int> ClipSizes()
    {
        var data = new TheoryData<CharacterName, string, int, int>();
        foreach (var character in Roster.Characters)
        {
            data.Add(character, "idle", 2, 4);
            data.Add(character, "move", 4, 4);
            data.Add(character, "fall", 1, 2);
            data.Add(character, "attack", 3, 4);
            data.Add(character, "rangedAtk", 3, 3);
            data.Add(character, "finisher", 3, 4);
            data.Add(character, "hurt", 1, 2);
            data.Add(character, "invulnerable", 2, 4);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ClipSizes))]
    public void Every_clip_has_its_frame_count_and_named_frames(CharacterName character, string word, int fewest, int most)
    {
        var clip = Art.Clip($"{character}_{word}");

        Assert.NotNull(clip);
        Assert.InRange(clip.Frames.Count, fewest, most);
        Assert.True(clip.FrameSeconds > 0f);
        // Frame names end in an index from 0, as in "pimsy_idle_0", and must follow the playing
        // order.
        for (var i = 0; i < clip.Frames.Count; i++)
            Assert.Equal($"{character}_{word}_{i}", clip.Frames[i].Name);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_frame_is_drawn_with_the_feet_centre_at_the_pivot(CharacterName character)
    {
        foreach (var clip in Art.ClipsOf(character))
        {
            foreach (var frame in clip.Frames)
            {
                Assert.Equal(CharacterArt.PixelsPerUnit, frame.PixelsPerUnit);
                // PivotY is measured from the bottom while pixel rows count from the top, so it is
                // turned over here. In a frame 100 high with PivotY 0.1 the pivot row is 90, and
                // the soles may then end anywhere from 89 to 93.
                var pivotRow = frame.Height - frame.PivotY * frame.Height;
                var pivotColumn = frame.PivotX * frame.Width;
                var (left, _, right, bottom) = FeetBounds(frame);
                Assert.True(bottom >= 0, $"{frame.Name} is empty");
                // The soles sit on the pivot row, give or take the outline; they straddle the pivot column.
                Assert.True(bottom + 1 >= pivotRow - 1 && bottom + 1 <= pivotRow + 3, $"{frame.Name}: soles end at row {bottom + 1}, pivot row {pivotRow}");
                Assert.True(pivotColumn >= left && pivotColumn <= right, $"{frame.Name}: feet span {left}…{right}, pivot column {pivotColumn}");
                Assert.True(MathF.Abs((left + right) / 2f - pivotColumn) <= 12, $"{frame.Name}: feet centred at {(left + right) / 2f}, pivot column {pivotColumn}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_standing_figure_is_about_one_unit_wide_and_one_and_a_half_tall(CharacterName character)
    {
        var idle = Art.Clip($"{character}_idle")!.Frames[0];
        var (left, top, right, bottom) = OpaqueBounds(idle);

        // Both bounds are inclusive, so the width in pixels is right - left + 1; the division
        // turns it into world units.
        Assert.InRange((right - left + 1) / CharacterArt.PixelsPerUnit, 0.6f, 1.3f);
        Assert.InRange((bottom - top + 1) / CharacterArt.PixelsPerUnit, 1.1f, 1.8f);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_attack_shows_a_strike_in_front_of_the_fighter(CharacterName character)
    {
        var attack = Art.Clip($"{character}_attack")!;
        var idle = Art.Clip($"{character}_idle")!.Frames[0];
        var front = CharacterArt.FeetX + 36;

        // StrikeFrom and StrikeTo are inclusive frame indexes. In a clip of 3 frames a strike from
        // 1 may end at 1 or 2.
        Assert.InRange(attack.StrikeFrom, 0, attack.Frames.Count - 1);
        Assert.InRange(attack.StrikeTo, attack.StrikeFrom, attack.Frames.Count - 1);
        var strike = attack.Frames[attack.StrikeFrom];
        // Compared with the idle frame over the same area, so that whatever a fighter already
        // holds out in front does not count as a strike.
        Assert.True(OpaqueCount(strike, front) > OpaqueCount(idle, front) + 80, $"{strike.Name} shows too little in front of the body");
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Invulnerable_frames_are_a_brighter_idle(CharacterName character)
    {
        var idle = Art.Clip($"{character}_idle")!.Frames;
        var glowing = Art.Clip($"{character}_invulnerable")!.Frames;

        Assert.Equal(idle.Count, glowing.Count);
        Assert.True(MeanBrightness(glowing[0]) > MeanBrightness(idle[0]) + 20);
    }

    [Fact]
    public void The_four_characters_have_different_silhouettes()
    {
        var idles = Roster.Characters.Select(c => Art.Clip($"{c}_idle")!.Frames[0]).ToArray();
        for (var i = 0; i < idles.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a figure with itself; four
            // figures make six pairs.
            for (var j = i + 1; j < idles.Length; j++)
                Assert.True(MaskOverlap(idles[i], idles[j]) < 0.75, $"{idles[i].Name} and {idles[j].Name} are too alike");
        }
    }

    [Fact]
    public void A_pose_sequence_really_animates()
    {
        foreach (var character in Roster.Characters)
        {
            var move = Art.Clip($"{character}_move")!.Frames;
            // Frame 2 is halfway through the four-frame walk, where the pose should be far from
            // frame 0.
            Assert.True(MaskOverlap(move[0], move[2]) < 0.95, $"{character}_move barely changes");
        }
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Preview_and_podium_figures_are_larger_and_stand_on_their_pivot(CharacterName character)
    {
        var battle = Art.Clip($"{character}_idle")!.Frames[0];
        foreach (var name in new[] { ArtCatalogue.ShowName(character), ArtCatalogue.RankName(character) })
        {
            var figure = Art.Find(name);
            Assert.NotNull(figure);
            Assert.True(figure.WorldHeight > battle.WorldHeight * 1.5f);
            var (_, _, _, bottom) = OpaqueBounds(figure);
            // A figure 200 high with PivotY 0.1 has its pivot row at 180, so its lowest edge must
            // lie between 179 and 186.
            Assert.InRange(bottom + 1, figure.Height * (1 - figure.PivotY) - 1, figure.Height * (1 - figure.PivotY) + 6);
        }
    }

    /// <summary>
    /// Top is not measured and comes back as 0; callers should use only the other three values.
    /// </summary>
    private static (int Left, int Top, int Right, int Bottom) FeetBounds(Updraft.Runtime.Graphics.Sprite frame)
    {
        // Only the lowest rows of the figure (the feet), so a staff or swoosh does not move the centre.
        var (_, _, _, bottom) = OpaqueBounds(frame);
        // The bounds start crossed, so the first solid pixel sets both. If none is found, left
        // stays at the frame's width and right at -1.
        int left = frame.Width, right = -1;
        // Covers at most seven rows, such as 84 to 90 for a bottom of 90, and stops at row 0 for a
        // figure near the top edge.
        for (var y = Math.Max(0, bottom - 6); y <= bottom; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                // Pixels less than about half opaque are passed over, so a soft edge does not
                // widen the feet.
                if (Alpha(frame, x, y) < 128)
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }

        return (left, 0, right, bottom);
    }
}
