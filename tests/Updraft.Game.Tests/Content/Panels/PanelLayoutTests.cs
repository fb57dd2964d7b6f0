using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content.Art;
using Updraft.Game.Content.Panels;
using Updraft.Game.Core;
using Updraft.Game.Tests.Content.Art;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Panels;

/// <summary>
/// Where panel text sits over things that move: the life row over rising platforms and the guide over the settings
/// dialog it opens from. Text must lie on a backing solid enough that nothing passing behind can be read through it.
/// </summary>
public sealed class PanelLayoutTests : IDisposable
{
    private readonly StartedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>The template <paramref name="panelName"/> placed on the setting canvas, laid out for one frame.</summary>
    private SceneObject Placed(string panelName)
    {
        var root = game.Store.Load<ObjectTemplate>("UI/" + panelName)!.CreateCopy();
        root.SetParent(game.Host.Scenes.FindWithTag("SettingCanvas")!);
        game.Host.RunFrames(1);
        return root;
    }

    /// <summary>
    /// How much of what lies behind <paramref name="label"/> the panel's own images hide: every image drawn before it
    /// (earlier in the tree) whose rectangle holds the label's, each counted at its sprite's alpha in its middle.
    /// </summary>
    private static float CoverUnder(SceneObject root, UiText label)
    {
        var target = UiRect.FrameOf(label.Owner);
        var through = 1f;
        foreach (var node in DrawOrder(root))
        {
            if (ReferenceEquals(node, label.Owner))
                break;
            if (node.GetComponent<UiImage>() is not { } image || !Holds(UiRect.FrameOf(node), target))
                continue;
            var alpha = image.Color.A * (image.Sprite is { } sprite ? SpritePixels.Alpha(sprite, sprite.Width / 2, sprite.Height / 2) / 255f : 1f);
            through *= 1f - alpha;
        }
        return 1f - through;
    }

    private static bool Holds(UiFrame outer, UiFrame inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y;

    private static bool Overlap(UiFrame a, UiFrame b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static IEnumerable<SceneObject> DrawOrder(SceneObject node)
    {
        yield return node;
        foreach (var child in node.Children)
        {
            foreach (var below in DrawOrder(child))
                yield return below;
        }
    }

    private const float Tolerance = 1e-3f;

    private static SceneObject Icon(SceneObject root, int slot) => root.FindChild($"P{slot}LifeIcon")!;

    public static TheoryData<int, string> LifeRowTexts => new()
    {
        { 1, "Tag" }, { 1, "Times" }, { 1, "P1LifeText" },
        { 2, "Tag" }, { 2, "P2LifeText" },
        { 3, "Tag" }, { 3, "P3LifeText" },
        { 4, "Tag" }, { 4, "Times" }, { 4, "P4LifeText" },
    };

    [Theory]
    [MemberData(nameof(LifeRowTexts))]
    public void Each_text_of_the_life_row_lies_on_a_backing_that_a_platform_rising_behind_cannot_show_through(int slot, string text)
    {
        var root = Placed("CharacterLifeIcon");
        var label = Icon(root, slot).FindChild(text)!.GetComponent<UiText>()!;

        var cover = CoverUnder(root, label);

        Assert.True(cover >= 0.8f, $"P{slot} {text} has only {cover:0.00} of cover under it");
    }

    [Fact]
    public void Every_part_of_the_battle_hud_lies_in_the_strip_over_the_arena_and_none_reaches_into_it()
    {
        var parts = new List<UiRect>();
        Placed("CharacterLifeIcon").GetComponentsInChildren(parts);
        // The touch layer's only piece over the arena's top edge is its pause button.
        Placed(GameManager.MobileControlsPanel).FindChild("PauseButtonLayer")!.GetComponentsInChildren(parts);
        Assert.Contains(parts, p => p.Owner.Name == "Setting");

        foreach (var part in parts)
        {
            var frame = UiRect.FrameOf(part.Owner);
            if (frame.Max.Y - frame.Min.Y >= UiFrame.Canvas.Max.Y - UiFrame.Canvas.Min.Y - 1f)
                continue; // a layer laid over the whole canvas holds the parts and draws nothing itself
            Assert.True(frame.Min.Y >= BattlePanels.HudStripBottom - Tolerance, $"'{part.Owner.Name}' reaches down to {frame.Min.Y}, into the arena below {BattlePanels.HudStripBottom}");
            Assert.True(frame.Max.Y <= UiFrame.Canvas.Max.Y + Tolerance, $"'{part.Owner.Name}' reaches past the top edge");
        }
    }

    [Fact]
    public void The_guide_page_stays_clear_of_the_pause_button_that_lies_over_it()
    {
        var page = UiRect.FrameOf(Placed("GuidePanel").FindChild("Frame")!);
        var pause = UiRect.FrameOf(Placed(GameManager.MobileControlsPanel).FindChild("PauseButtonLayer")!.FindChild("Setting")!);

        Assert.False(Overlap(page, pause), $"the guide's page {page} runs under the pause button {pause}");
    }

    [Fact]
    public void The_life_slots_stay_inside_the_top_edge_and_no_slots_backing_runs_into_the_next_icon()
    {
        var root = Placed("CharacterLifeIcon");
        var top = UiFrame.Canvas.Max.Y;

        for (var slot = 1; slot <= 4; slot++)
        {
            var icon = Icon(root, slot);
            var plate = UiRect.FrameOf(icon.FindChild("Plate")!);
            Assert.True(UiRect.FrameOf(icon).Max.Y <= top && plate.Max.Y <= top, $"P{slot} reaches past the top edge");
            // The backing rides on the icon, so a slot without a fighter hides with it.
            Assert.Same(icon, icon.FindChild("Plate")!.Parent);
            if (slot < 4)
                Assert.False(Overlap(plate, UiRect.FrameOf(Icon(root, slot + 1))), $"P{slot}'s backing covers P{slot + 1}'s icon");
        }
    }

    [Fact]
    public void Every_button_and_row_name_of_the_controls_page_lies_inside_the_pages_drawn_border()
    {
        var root = Placed(ControlsPanel.PanelName);
        var page = UiRect.FrameOf(root.FindChild("Frame")!);
        var inset = new Vector2(ControlsPage.BorderInset);
        var inside = new UiFrame(page.Min + inset, page.Max - inset, page.Pivot);
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons);
        var rowNames = new List<UiText>();
        root.GetComponentsInChildren(rowNames);
        rowNames.RemoveAll(t => !t.Owner.Name.EndsWith("_Label", StringComparison.Ordinal));
        Assert.True(buttons.Count > 40 && rowNames.Count > 20, $"{buttons.Count} buttons, {rowNames.Count} row names");

        foreach (var part in buttons.Select(b => b.Owner).Concat(rowNames.Select(t => t.Owner)))
            Assert.True(Holds(inside, UiRect.FrameOf(part)), $"'{part.Name}' ({UiRect.FrameOf(part)}) reaches past the border ({inside})");
    }

    /// <summary>
    /// How far above the middle of its line a heading's tallest letters reach, as a share of its size: measured in the
    /// window, "How to play" at 64 units has the tops of its H and l 21 units above the line's middle.
    /// </summary>
    private const float AscentShare = 0.35f;

    /// <summary>Where the inner line of the page art's double rim lies, as a share of the page's height down from its top edge (pixel 17 of 480).</summary>
    private const float InnerRimShare = 17f / 480f;

    [Theory]
    [InlineData("OnlinePanel")]
    [InlineData("ControlsPanel")]
    [InlineData("GuidePanel")]
    [InlineData("SettingPanel")]
    [InlineData("SettingPanelInBattle")]
    [InlineData("SeatLostPanel")]
    public void A_pages_heading_stays_under_the_inner_line_of_its_rim(string panelName)
    {
        var root = Placed(panelName);
        var page = UiRect.FrameOf(root.FindChild("Frame")!);
        var heading = root.FindChild("Title")!.GetComponent<UiText>()!;

        var lettersTop = UiRect.FrameOf(heading.Owner).Center.Y + (heading.FontSize * AscentShare);
        var rim = page.Max.Y - ((page.Max.Y - page.Min.Y) * InnerRimShare);

        Assert.True(lettersTop <= rim, $"'{heading.Text}' reaches {lettersTop:0.0}, over its page's inner rim at {rim:0.0}");
    }

    [Theory]
    [InlineData("GuidePanel")]
    [InlineData("SettingPanel")]
    [InlineData("SettingPanelInBattle")]
    public void Every_line_of_a_dialog_lies_on_a_page_that_hides_what_lies_below(string panelName)
    {
        var root = Placed(panelName);
        var labels = new List<UiText>();
        root.GetComponentsInChildren(labels);
        Assert.NotEmpty(labels);

        foreach (var label in labels)
        {
            var cover = CoverUnder(root, label);
            Assert.True(cover >= 0.99f, $"'{label.Text}' lets {1f - cover:0.000} of the dialog below show through");
        }
    }

    /// <summary>
    /// The canvas rectangle the opaque pixels of every sprite of <paramref name="preview"/> cover now, as the main
    /// camera shows them (the world at 540 canvas units per camera half-height, centred on the camera).
    /// </summary>
    private UiFrame CanvasBoundsOf(SceneObject preview)
    {
        var camera = game.Host.Scenes.MainCamera!;
        var perWorld = UiScreen.ReferenceHeight / 2f / camera.Size;
        var eye = camera.Owner.Position;
        var views = new List<SpriteView>();
        preview.GetComponentsInChildren(views);
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var view in views)
        {
            if (view.Sprite is not { } sprite || view.Color.A <= 0f || SpritePixels.OpaqueBounds(sprite) is not (>= 0 and var left, var top, var right, var bottom))
                continue;
            var scale = view.Owner.WorldScale;
            var (unitX, unitY) = (sprite.WorldWidth * MathF.Abs(scale.X) / sprite.Width, sprite.WorldHeight * MathF.Abs(scale.Y) / sprite.Height);
            var at = view.Owner.Position;
            // Row 0 is the top row; the pivot is a share of the size from the lower-left corner. A mirrored sprite
            // covers the same span for the test's purpose only roughly, so both sides are taken.
            var spriteLeft = at.X - (sprite.PivotX * sprite.Width * unitX);
            var spriteTop = at.Y + ((1f - sprite.PivotY) * sprite.Height * unitY);
            var x0 = spriteLeft + (Math.Min(left, sprite.Width - 1 - right) * unitX);
            var x1 = spriteLeft + ((Math.Max(right, sprite.Width - 1 - left) + 1) * unitX);
            var y1 = spriteTop - (top * unitY);
            var y0 = spriteTop - ((bottom + 1) * unitY);
            min = Vector2.Min(min, new((x0 - eye.X) * perWorld, (y0 - eye.Y) * perWorld));
            max = Vector2.Max(max, new((x1 - eye.X) * perWorld, (y1 - eye.Y) * perWorld));
        }
        return new UiFrame(min, max, new(0.5f, 0.5f));
    }

    /// <summary>The band a centred one-line label's letters take, by the marks' own estimate of how wide text runs.</summary>
    private static UiFrame LettersOf(UiText label)
    {
        var centre = UiRect.FrameOf(label.Owner).Center;
        var half = new Vector2(label.Text.Length * label.FontSize * MarkStack.AdvancePerHeight / 2f, label.FontSize / 2f);
        return new UiFrame(centre - half, centre + half, new(0.5f, 0.5f));
    }

    [Fact]
    public void Why_Fight_did_nothing_is_said_next_to_it_clear_of_every_button_and_its_focus_frame()
    {
        game.Click("StartGame");
        game.Click("Single");
        var selection = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        game.Click("Begin");
        game.Host.RunFrames(1);
        var hint = selection.GetControl<UiText>(ChooseMenuPanel.BeginHintName)!;
        Assert.Equal(ChooseMenuPanel.FewerThanTwoText, hint.Text);
        // Down on the pale clouds it has its dark rim, saying the same.
        var rim = hint.Owner.Parent!.Children.Where(c => c.Name.Contains(PanelKit.RimName, StringComparison.Ordinal)).Select(c => c.GetComponent<UiText>()!).ToList();
        Assert.Equal(PanelKit.OutlineDirections.Length, rim.Count);
        Assert.All(rim, r => Assert.Equal(hint.Text, r.Text));

        var letters = LettersOf(hint);
        var buttons = new List<UiButton>();
        selection.Owner.GetComponentsInChildren(buttons);
        var margin = new Vector2(game.Widgets.FocusThickness);
        foreach (var button in buttons)
        {
            var frame = UiRect.FrameOf(button.Owner);
            var framed = new UiFrame(frame.Min - margin, frame.Max + margin, frame.Pivot);
            Assert.False(Overlap(letters, framed), $"the line '{hint.Text}' touches '{button.Owner.Name}' or its focus frame");
        }
        Assert.False(Overlap(letters, LettersOf(selection.GetControl<UiText>("Hint")!)), "the line runs into the selection's own hint");
        Assert.True(Holds(UiFrame.Canvas, letters), $"the line runs off the view: {letters}");
        // Next to "Fight!": no farther from its middle than the button's own size.
        var begin = UiRect.FrameOf(game.FindButton("Begin")!.Owner);
        Assert.True(Vector2.Distance(letters.Center, begin.Center) <= begin.Size.X, "the line is far from Fight!");
    }

    public static TheoryData<CharacterName[]> StandsFilled => new()
    {
        { [CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk, CharacterName.zelto] },
        // Each fighter on every stand: the tallest, wherever they stand, must not reach the lines either.
        { [CharacterName.vorla, CharacterName.vorla, CharacterName.vorla, CharacterName.vorla] },
        { [CharacterName.pimsy, CharacterName.pimsy, CharacterName.pimsy, CharacterName.pimsy] },
        { [CharacterName.drokk, CharacterName.drokk, CharacterName.drokk, CharacterName.drokk] },
        { [CharacterName.zelto, CharacterName.zelto, CharacterName.zelto, CharacterName.zelto] },
    };

    [Theory]
    [MemberData(nameof(StandsFilled))]
    public void No_line_of_the_selection_lies_under_a_fighter_standing_on_its_stand(CharacterName[] fighters)
    {
        game.Click("StartGame");
        game.Click("Single");
        var selection = game.WaitForPanel<ChooseMenuPanel>(ChooseMenuPanel.PanelName);
        game.Host.RunFrames(1);
        for (var slot = 1; slot <= 4; slot++)
        {
            game.Click($"P{slot}_point");
            game.Click(ChooseMenuPanel.ButtonOf(fighters[slot - 1]));
        }
        var stands = game.Host.Scenes.FindComponent<CharacterShowController>()!;
        game.Host.RunUntil(() => stands.characterDict.Count == 4, 3, "all four fighters on their stands");
        var labels = new List<UiText>();
        selection.Owner.GetComponentsInChildren(labels);
        var lines = labels.FindAll(l => l.Text.Length > 20);
        Assert.True(lines.Count >= 2, "the selection's two lines of help");
        // Nor do they run into the screen's own buttons, plates or heading.
        var images = new List<UiImage>();
        selection.Owner.GetComponentsInChildren(images);
        foreach (var line in lines)
        {
            foreach (var image in images)
                Assert.False(Overlap(UiRect.FrameOf(image.Owner), LettersOf(line)), $"'{line.Text}' runs into '{image.Owner.Name}'");
            Assert.False(Overlap(LettersOf(labels.Find(l => l.Owner.Name == "Title")!), LettersOf(line)), $"'{line.Text}' runs into the heading");
        }

        // Over a second of their idle motion.
        for (var sample = 0; sample < 6; sample++)
        {
            foreach (var (slot, preview) in stands.characterDict)
            {
                var body = CanvasBoundsOf(preview);
                Assert.True(body.Size.Y > 100f, $"{slot}'s fighter was not measured: {body}");
                foreach (var line in lines)
                    Assert.False(Overlap(body, LettersOf(line)), $"{slot}'s fighter ({body}) covers '{line.Text}' ({LettersOf(line)})");
            }
            game.Host.RunFrames(10);
        }
    }

    /// <summary>The lines a player reads on <paramref name="root"/>: the dark rims drawn round some of them are not lines of their own.</summary>
    private static List<string> TextsOf(SceneObject root)
    {
        var labels = new List<UiText>();
        root.GetComponentsInChildren(labels);
        labels.RemoveAll(l => l.Owner.Name.Contains(PanelKit.RimName, StringComparison.Ordinal));
        return labels.ConvertAll(l => l.Text);
    }

    [Theory]
    [InlineData("MainMenuPanel")]
    [InlineData("GuidePanel")]
    public void The_title_and_the_guide_say_in_one_line_how_a_life_is_lost(string panelName)
    {
        var texts = TextsOf(Placed(panelName));

        var line = Assert.Single(texts, t => t.Contains("top", StringComparison.Ordinal) && t.Contains("bottom", StringComparison.Ordinal));
        Assert.Contains("life", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("SettingPanel", "Guide")]
    [InlineData("SettingPanelInBattle", "Guide")]
    [InlineData("MainMenuPanel", MainMenuPanel.GuideButton)]
    public void Each_button_that_opens_the_guide_is_named_as_the_guide_is_headed_and_not_as_the_keys_page(string panelName, string buttonName)
    {
        static string CaptionOf(SceneObject button) => button.FindChild("Caption")!.GetComponent<UiText>()!.Text;
        var caption = CaptionOf(Placed(panelName).FindChild(buttonName)!);
        var guide = Placed("GuidePanel");

        Assert.Equal(guide.FindChild("Title")!.GetComponent<UiText>()!.Text, caption);
        // The guide's own way on to the keys page is named for what it does there, not the same as the guide's button.
        Assert.NotEqual(Placed(ControlsPanel.PanelName).FindChild("Title")!.GetComponent<UiText>()!.Text, caption);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_either_title_screen_no_button_shown_touches_another_or_a_line_of_the_title(bool modes)
    {
        if (modes)
            game.Click("StartGame");
        game.Host.RunFrames(1);
        var title = game.Host.Scenes.FindComponent<MainMenuPanel>()!.Owner;
        var buttons = new List<UiButton>();
        title.GetComponentsInChildren(buttons);
        var lines = new[] { "Title", "Tagline", "Lives", "Hint" }.Select(n => title.FindChild(n)!.GetComponent<UiText>()!).ToList();
        // The settings button over the title is part of what the player sees there.
        buttons.Add(game.FindButton("Setting")!);

        Assert.Equal(modes ? 4 : 3, buttons.Count);
        for (var i = 0; i < buttons.Count; i++)
        {
            var frame = UiRect.FrameOf(buttons[i].Owner);
            for (var j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(frame, UiRect.FrameOf(buttons[j].Owner)), $"'{buttons[i].Owner.Name}' touches '{buttons[j].Owner.Name}'");
            foreach (var line in lines)
            {
                // The letters are as high as the line's size, across the whole box the line is centred in.
                var text = UiRect.FrameOf(line.Owner);
                var half = new Vector2(0f, line.FontSize / 2f);
                var letters = new UiFrame(new Vector2(text.Min.X, text.Center.Y) - half, new Vector2(text.Max.X, text.Center.Y) + half, text.Pivot);
                Assert.False(Overlap(frame, letters), $"'{buttons[i].Owner.Name}' touches the line '{line.Text}'");
            }
        }
    }

    [Fact]
    public void The_guide_names_the_fullscreen_and_debug_view_keys()
    {
        var texts = TextsOf(Placed("GuidePanel"));

        Assert.Contains(texts, t => t.Contains("F11", StringComparison.Ordinal) && t.Contains("fullscreen", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("F3", StringComparison.Ordinal) && t.Contains("debug", StringComparison.Ordinal));
    }

    /// <summary>The contrast ratio of two colours as screen guidelines measure it: 1 for equal, 21 for black on white.</summary>
    private static float Contrast(Rgba a, Rgba b)
    {
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Rgba c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    private static Rgba Over(Rgba top, Rgba below) => Rgba.Lerp(below, top.WithAlpha(1f), top.A).WithAlpha(1f);

    [Theory]
    [InlineData("Tagline")]
    [InlineData("Lives")]
    public void Each_title_line_over_the_drifting_platforms_has_a_dark_rim_all_round_that_reads_against_white_and_night(string line)
    {
        var root = Placed("MainMenuPanel");
        var label = root.FindChild(line)!.GetComponent<UiText>()!;
        var centre = UiRect.FrameOf(label.Owner).Center;
        var before = DrawOrder(root).TakeWhile(n => !ReferenceEquals(n, label.Owner)).ToList();

        var rim = before.Select(n => n.GetComponent<UiText>())
            .Where(t => t is not null && t.Text == label.Text && t.FontSize == label.FontSize && t.Color.A > 0f)
            .Select(t => (Offset: UiRect.FrameOf(t!.Owner).Center - centre, t.Color))
            .ToList();

        Assert.NotEmpty(rim);
        // Some copy sticks out on each side of the letters, so an edge of every letter is dark whatever lies behind.
        Assert.True(rim.Max(r => r.Offset.X) >= 2f && rim.Min(r => r.Offset.X) <= -2f, $"'{line}' has no rim left and right: {string.Join(", ", rim.Select(r => r.Offset))}");
        Assert.True(rim.Max(r => r.Offset.Y) >= 2f && rim.Min(r => r.Offset.Y) <= -2f, $"'{line}' has no rim above and below: {string.Join(", ", rim.Select(r => r.Offset))}");
        Assert.All(rim, r => Assert.True(r.Offset.Length() <= label.FontSize * 0.12f, $"a copy of '{line}' {r.Offset} off reads as a second line, not a rim"));
        foreach (var below in new[] { Palette.White, Palette.SkyTop, Palette.UiEdge })
        {
            foreach (var (_, colour) in rim)
            {
                var ratio = Contrast(label.Color, Over(colour, below));
                Assert.True(ratio >= 4.5f, $"'{line}' has a contrast of only {ratio:0.0} against its rim over {below}");
            }
        }
    }

    [Fact]
    public void The_veiled_online_button_still_names_itself_in_text_that_reads_against_the_veil()
    {
        var root = Placed("MainMenuPanel");
        var mask = root.FindChild("Double")!.FindChild("Mask")!.GetComponent<UiImage>()!;
        var texts = new List<UiText>();
        root.FindChild("Double")!.GetComponentsInChildren(texts, includeInactive: true);
        var veiled = Over(mask.Color, Palette.UiFace);

        var names = texts.Where(t => t.Text == MainMenuPanel.OnlineCaption && t.Color.A > 0f).ToList();

        var name = Assert.Single(names);
        // Drawn after the veil, so the veil does not darken it.
        Assert.Contains(name.Owner, DrawOrder(mask.Owner));
        var ratio = Contrast(Over(name.Color, veiled), veiled);
        Assert.True(ratio >= 3f, $"the online button's name has a contrast of only {ratio:0.0} against its veil");
    }
}
