/*
 * Puts real fighters on a floor and measures where their triangle, energy and label marks end up
 * once MarkLayout has arranged them. StandingOn spawns and settles the fighters, Drawn and
 * TopOfMarks work out the world boxes the marks cover, and ExpectedCeiling turns the life row's
 * clearance into a world height for the current camera. The tests combine these to check that
 * marks keep apart, stay under the ceiling and return to their template places. The last tests
 * call the layout directly, for its allocations and for the placing rule on bare boxes.
 */
using System.Numerics;
using Updraft.Game.Content.Panels;
using Updraft.Game.Content.Templates;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Tests.Content.Templates;
using Updraft.Game.Tests.TestSupport;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;
using Updraft.TestSupport;

namespace Updraft.Game.Tests.Ui;

/// <summary>The marks over real fighters: readable when the fighters bunch, in view when they are carried high.</summary>
[Collection(Allocations.Collection)]
public sealed class MarkLayoutTests : IDisposable
{
    /// <summary>What the life row takes from the top of the 1920 × 1080 layout, with its air.</summary>
    private const float LifeRowCanvasHeight = MarkLayout.LifeRowClearance;

    /// <summary>How wide the desktop font draws a character of the marks, as a share of the line height.</summary>
    private const float DrawnAdvance = 0.5f;

    /// <summary>
    /// Slack in world units for rounding, as positions pass through several float conversions.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Listed from the bottom of the stack upwards. The energy bolt is left out because it hangs
    /// under the energy number and moves with it.
    /// </summary>
    private static readonly string[] MarkNames = [FighterTemplates.TriangleName, FighterTemplates.EnergyName, FighterTemplates.LabelName];

    private readonly TemplateStage stage = new();

    public void Dispose() => stage.Dispose();

    private ViewCamera Camera => stage.Runtime.Scenes.MainCamera!;

    /// <summary>Fighters of <paramref name="characters"/> in slots P1, P2, … standing on a floor at <paramref name="floorY"/>, at the given x.</summary>
    private Character[] StandingOn(float floorY, (CharacterName Character, float X)[] fighters)
    {
        // The array order decides the slots. Fighters spawn one unit above the floor and drop onto
        // it; the extra step after settling lets the layout run once more on their final
        // positions.
        stage.AddFloor(floorY);
        var placed = new Character[fighters.Length];
        for (var i = 0; i < fighters.Length; i++)
            placed[i] = stage.Spawn(fighters[i].Character, (PlayerIndex)i, new Vector2(fighters[i].X, floorY + 1f));
        stage.Settle(placed);
        stage.Host.Step();
        return placed;
    }

    private static SceneObject Mark(Character fighter, string name) => fighter.Owner.FindChild(name)!;

    /// <summary>The world rectangle a text mark is drawn over, measured the way the window draws it.</summary>
    private static MarkBox DrawnText(Character fighter, string name)
    {
        var mark = Mark(fighter, name);
        var text = mark.GetComponent<TextView>()!;
        // The line height is the text size times the vertical scale, and the width follows from
        // it: two characters at a height of 0.4 are 2 × 0.4 × 0.5 = 0.4 wide. The absolute value
        // keeps the size positive under a negative scale.
        var h = text.Size * MathF.Abs(mark.WorldScale.Y);
        var w = text.Text.Length * h * DrawnAdvance;
        var at = mark.Position;
        return new MarkBox(at.X - (w / 2f), at.Y - (h / 2f), at.X + (w / 2f), at.Y + (h / 2f));
    }

    /// <summary>A text mark as drawn, or the energy number's bolt as its sprite covers the world.</summary>
    private static MarkBox Drawn(Character fighter, string name)
    {
        if (name != FighterTemplates.EnergyIconName)
            return DrawnText(fighter, name);
        // The bolt is a child of the energy number, so it is looked up there and not on the
        // fighter.
        var bolt = Mark(fighter, FighterTemplates.EnergyName).FindChild(name)!;
        var sprite = bolt.GetComponent<SpriteView>()!.Sprite!;
        var w = sprite.WorldWidth * MathF.Abs(bolt.WorldScale.X);
        var h = sprite.WorldHeight * MathF.Abs(bolt.WorldScale.Y);
        var at = bolt.Position;
        return new MarkBox(at.X - (w / 2f), at.Y - (h / 2f), at.X + (w / 2f), at.Y + (h / 2f));
    }

    /// <summary>The highest point any of the fighter's marks reaches as drawn.</summary>
    private static float TopOfMarks(Character fighter)
    {
        var triangle = Mark(fighter, FighterTemplates.TriangleName);
        var sprite = triangle.GetComponent<SpriteView>()!.Sprite!;
        var h = sprite.WorldHeight * MathF.Abs(triangle.WorldScale.Y);
        // The position is the sprite's pivot, so the part above it is 1 minus the pivot's share of
        // the height: half the sprite for a pivot of 0.5, all of it for 0.
        var top = triangle.Position.Y + ((1f - sprite.PivotY) * h);
        top = MathF.Max(top, DrawnText(fighter, FighterTemplates.EnergyName).Top);
        return MathF.Max(top, DrawnText(fighter, FighterTemplates.LabelName).Top);
    }

    private float ExpectedCeiling()
    {
        // Size is half the view's height, so 1080 canvas units span 2 × size world units. At size
        // 6 a canvas unit is 12 / 1080 of a world unit, at size 3 half of that, so the clearance
        // shrinks as the camera zooms in.
        var size = Camera.Size;
        return Camera.Owner.Position.Y + size - (LifeRowCanvasHeight * 2f * size / 1080f);
    }

    private static void AssertTextsApart(Character[] fighters)
    {
        // Starting j after i takes each pair of fighters once and never compares a fighter with
        // itself. Each pair gives nine comparisons, three marks against three, so four fighters
        // make 54.
        for (var i = 0; i < fighters.Length; i++)
        {
            for (var j = i + 1; j < fighters.Length; j++)
            {
                foreach (var a in (string[])[FighterTemplates.LabelName, FighterTemplates.EnergyName, FighterTemplates.EnergyIconName])
                {
                    foreach (var b in (string[])[FighterTemplates.LabelName, FighterTemplates.EnergyName, FighterTemplates.EnergyIconName])
                    {
                        var first = Drawn(fighters[i], a);
                        var second = Drawn(fighters[j], b);
                        Assert.False(first.Overlaps(second), $"P{i + 1}'s {a} {first} covers P{j + 1}'s {b} {second}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Distances between the two fighters in world units; at 0 they stand on the same spot, so
    /// their resting marks would lie on top of each other.
    /// </summary>
    public static TheoryData<float> SideBySideGaps => [0f, 0.15f, 0.3f];

    [Theory]
    [MemberData(nameof(SideBySideGaps))]
    public void Two_fighters_side_by_side_show_labels_and_energies_that_do_not_cover_each_other(float gap)
    {
        var fighters = StandingOn(0f, [(CharacterName.vorla, 0f), (CharacterName.zelto, gap)]);

        Assert.Equal("P1", Mark(fighters[0], FighterTemplates.LabelName).GetComponent<TextView>()!.Text);
        Assert.Equal("P2", Mark(fighters[1], FighterTemplates.LabelName).GetComponent<TextView>()!.Text);
        AssertTextsApart(fighters);
        // The earlier slot keeps its place; the later one made way upwards.
        Assert.Equal(0f, fighters[0].Owner.GetComponent<MarkStack>()!.Lift);
        // The label alone is compared because both fighters stand on the same floor, though their
        // own heights may differ.
        Assert.True(Mark(fighters[1], FighterTemplates.LabelName).Position.Y > Mark(fighters[0], FighterTemplates.LabelName).Position.Y);
    }

    [Fact]
    public void Four_fighters_in_one_bunch_all_stay_readable()
    {
        // The slots run P1 to P4 in this order while the x values do not, so slot order and
        // left-to-right order differ.
        var fighters = StandingOn(-2f, [(CharacterName.vorla, 0f), (CharacterName.pimsy, 0.1f), (CharacterName.drokk, -0.1f), (CharacterName.zelto, 0.2f)]);

        AssertTextsApart(fighters);
        foreach (var fighter in fighters)
            Assert.True(TopOfMarks(fighter) <= ExpectedCeiling() + Tolerance);
    }

    /// <summary>
    /// In the first row the view ends at 0 + 6 = 6, leaving 1.8 units over the floor for fighter,
    /// marks and life row. In the second it ends at 2 + 3 = 5 and leaves 1.1.
    /// </summary>
    public static TheoryData<float, float, float> HighFloors => new()
    {
        // camera size, camera height, floor height
        { 6f, 0f, 4.2f },
        // Zoomed in and raised, as while a fighter spawns: the margin shrinks with the view.
        { 3f, 2f, 3.9f },
    };

    [Theory]
    [MemberData(nameof(HighFloors))]
    public void A_fighter_near_the_top_keeps_its_marks_under_the_life_row(float cameraSize, float cameraY, float floorY)
    {
        // The camera is set before the fighter is placed, because the layout runs during those
        // steps and takes its ceiling from the camera.
        Camera.Size = cameraSize;
        Camera.Owner.Position = new Vector3(0f, cameraY, -10f);
        var fighter = StandingOn(floorY, [(CharacterName.drokk, 0f)])[0];

        var ceiling = ExpectedCeiling();
        // The lower bound matters too: the marks should come down just as far as the ceiling asks,
        // not drop well below it.
        Assert.InRange(TopOfMarks(fighter), ceiling - 0.05f, ceiling + Tolerance);
        // Lowered as one piece: the label still tops the energy, which tops the triangle.
        Assert.True(Mark(fighter, FighterTemplates.LabelName).Position.Y > Mark(fighter, FighterTemplates.EnergyName).Position.Y);
        Assert.True(Mark(fighter, FighterTemplates.EnergyName).Position.Y > Mark(fighter, FighterTemplates.TriangleName).Position.Y);
    }

    [Fact]
    public void A_fighter_above_the_view_keeps_its_marks_over_it_out_of_sight_instead_of_in_the_sky()
    {
        // As in the intro, when the camera is zoomed onto a later arrival and an earlier one stands higher up.
        var fighter = StandingOn(9f, [(CharacterName.drokk, 0f)])[0];

        // The floor at 9 puts the whole fighter over the view. Pulling its marks down to the
        // ceiling would leave them hanging in the sky with nobody beneath, so here the ceiling
        // must not apply.
        Assert.True(Mark(fighter, FighterTemplates.TriangleName).Position.Y > Camera.Owner.Position.Y + Camera.Size, "the triangle is above the view");
        foreach (var name in MarkNames)
            Assert.True(Mark(fighter, name).Position.Y > fighter.Owner.Position.Y, $"{name} rides over the fighter");
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(3f)]
    public void Marks_with_no_room_over_the_head_stand_beside_the_fighter_toward_the_middle_never_on_its_head(float x)
    {
        // The head is just under the ceiling: the stack cannot stand over it.
        var fighter = StandingOn(ExpectedCeiling() - 1.3f, [(CharacterName.drokk, x)])[0];
        // The head is taken as 0.12 under the height where the stack's base rests when nothing
        // pushes it.
        var head = fighter.Owner.Position.Y + fighter.GetComponent<MarkStack>()!.RestBaseHeight - 0.12f;

        var label = DrawnText(fighter, FighterTemplates.LabelName);
        var energy = DrawnText(fighter, FighterTemplates.EnergyName);
        Assert.True(TopOfMarks(fighter) <= ExpectedCeiling() + Tolerance);
        foreach (var text in new[] { label, energy })
        {
            // A mark passes if it lies wholly to one side of the body's half width, or else if its
            // bottom is no lower than the head.
            var clearOfBody = text.Left >= x + MarkLayout.BodyHalfWidth - Tolerance || text.Right <= x - MarkLayout.BodyHalfWidth + Tolerance;
            Assert.True(clearOfBody || text.Bottom >= head, $"a mark at {text} covers the fighter at x {x}, head {head}");
        }
        // Toward the middle of the view, so it stays on screen.
        Assert.True(x < 0 ? label.Left > x : label.Right < x);
    }

    [Fact]
    public void Two_fighters_bunched_at_the_top_stay_apart_and_under_the_life_row()
    {
        // Close together and close under the ceiling, so the later stack cannot simply move up as
        // it does in open space.
        var fighters = StandingOn(4.5f, [(CharacterName.pimsy, 0f), (CharacterName.vorla, 0.1f)]);

        AssertTextsApart(fighters);
        foreach (var fighter in fighters)
            Assert.True(TopOfMarks(fighter) <= ExpectedCeiling() + Tolerance, $"{fighter.Owner.Name}'s marks reach {TopOfMarks(fighter)}");
    }

    [Theory]
    [InlineData(CharacterName.vorla)]
    [InlineData(CharacterName.zelto)]
    public void A_lone_fighters_marks_sit_at_the_template_offsets(CharacterName character)
    {
        // The expected offsets come from the loaded template, so a change to the template needs no
        // change here.
        var template = stage.Store.Load<ObjectTemplate>(FighterTemplates.PathOf(character))!.Root;
        var fighter = StandingOn(0f, [(character, 1f)])[0];
        // Facing the other way changes nothing but the mirroring.
        fighter.inputDirection = new Vector2(-1f, 0f);
        // Three frames of leftward input give the fighter time to turn. The comparison uses local
        // positions, which mirroring the whole fighter leaves as they are.
        stage.Host.RunFrames(3);
        fighter.inputDirection = Vector2.Zero;
        stage.Host.Step();

        foreach (var name in MarkNames)
            Assert.Equal(template.FindChild(name)!.LocalPosition, Mark(fighter, name).LocalPosition);
    }

    [Fact]
    public void Marks_that_made_way_go_back_to_the_template_offsets_once_the_neighbour_leaves()
    {
        var template = stage.Store.Load<ObjectTemplate>(FighterTemplates.PathOf(CharacterName.pimsy))!.Root;
        var fighters = StandingOn(0f, [(CharacterName.vorla, 0f), (CharacterName.pimsy, 0.1f)]);
        var label = Mark(fighters[1], FighterTemplates.LabelName);
        // Makes sure the label really moved; without this the test would also pass for marks that
        // never make way.
        Assert.NotEqual(template.FindChild(FighterTemplates.LabelName)!.LocalPosition, label.LocalPosition);

        // The neighbour is removed at once, so the single step that follows must already lay out
        // the remaining stack alone.
        stage.Runtime.Scenes.DestroyNow(fighters[0].Owner);
        stage.Host.Step();

        foreach (var name in MarkNames)
            Assert.Equal(template.FindChild(name)!.LocalPosition, Mark(fighters[1], name).LocalPosition);
        Assert.Empty(stage.Complaints());
    }

    [Fact]
    public void Laying_out_four_bunched_stacks_allocates_nothing()
    {
        // A bunch this high has the layout deal with both neighbours and the ceiling while it is
        // measured.
        var fighters = StandingOn(4.5f, [(CharacterName.vorla, 0f), (CharacterName.pimsy, 0.1f), (CharacterName.drokk, -0.1f), (CharacterName.zelto, 0.2f)]);
        var layout = MarkLayout.Of(stage.Runtime);
        // Confirms that all four stacks are registered; an empty layout would allocate nothing and
        // prove nothing.
        Assert.Equal(fighters.Length, layout.Stacks.Count);
        // Fetched outside the measured code so that the lookup does not count towards the layout's
        // allocations.
        var camera = Camera;

        Assert.Equal(0, Allocations.Least(() =>
        {
            for (var i = 0; i < 100; i++)
                layout.Arrange(camera);
        }));
    }

    [Fact]
    public void The_clearance_covers_the_life_rows_tabs_and_icons()
    {
        // Canvas heights count from the middle of the screen, so the row's lower edge is its
        // centre less half of its tallest part. If a row were centred at 480 and 92 high, its edge
        // would be at 434, and on a height of 1080 it would reach 540 - 434 = 106 down.
        var rowBottom = BattlePanels.LifeRowY - (MathF.Max(BattlePanels.LifePlateSize.Y, 92f) / 2f);
        var rowDepth = (UiScreen.ReferenceHeight / 2f) - rowBottom;

        Assert.True(MarkLayout.LifeRowClearance > rowDepth, $"the row reaches {rowDepth} canvas units down, the marks keep {MarkLayout.LifeRowClearance} clear");
    }

    /// <summary>
    /// The box in its resting place, given as left, bottom, right, top: 0.6 wide and 1 high, from 1
    /// up to 2.
    /// </summary>
    private static readonly MarkBox Rest = new(-0.3f, 1f, 0.3f, 2f);

    /// <summary>
    /// With a ceiling of 1.5 the top moves from 2 to 1.5 and the bottom to 0.5. Under a ceiling of
    /// 2.5 there is no room over the blocking box, as the top would pass 3, so the box goes beneath
    /// it: top at 1 less the gap, bottom at 0 less the gap. In the column the place above the first
    /// box runs into the second, which starts at 2.05, so the box ends up over 3.05.
    /// </summary>
    public static TheoryData<string, MarkBox[], float, float> Placements => new()
    {
        // what it shows, boxes already placed, ceiling, expected bottom
        { "alone in open space it stays", [], 10f, 1f },
        { "a box beside it that does not touch leaves it", [new(0.4f, 1f, 1f, 2f)], 10f, 1f },
        { "a box on it sends it just above", [new(-0.2f, 1f, 0.4f, 2f)], 10f, 2f + MarkLayout.StackGap },
        { "above the ceiling it comes down to it", [], 1.5f, 0.5f },
        { "a box on it under a low ceiling sends it below", [new(-0.2f, 1f, 0.4f, 2f)], 2.5f, 0f - MarkLayout.StackGap },
        { "a column of two sends it past both", [new(-0.2f, 1f, 0.4f, 2f), new(0f, 2.05f, 0.5f, 3.05f)], 10f, 3.05f + MarkLayout.StackGap },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_stack_settles_clear_of_the_placed_ones_and_under_the_ceiling(string shows, MarkBox[] placed, float ceiling, float bottom)
    {
        // Place works on plain boxes and needs no fighter or camera, so each rule can be tried by
        // itself.
        var box = MarkLayout.Place(Rest, placed, ceiling);

        Assert.True(MathF.Abs(bottom - box.Bottom) < Tolerance, $"{shows}: bottom {box.Bottom}, expected {bottom}");
        // The box may be moved but not squeezed to fit.
        Assert.Equal(Rest.Height, box.Height, 4);
        Assert.True(box.Top <= ceiling + Tolerance, shows);
        foreach (var other in placed)
            Assert.False(box.Overlaps(other), shows);
    }
}
