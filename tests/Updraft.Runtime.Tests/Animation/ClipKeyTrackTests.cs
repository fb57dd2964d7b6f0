/*
 * Checks how keyed values in a sprite clip reach a component field or an object's active flag
 * while a state machine plays the clip. Most tests build an animation set, put it in a rig, enter
 * a state and run a number of frames, then look at the target and at how often it was written.
 * Frames count as sixtieths of a second, and entering a state uses one frame that leaves the clip
 * at time 0, so 15 further frames reach 0.25 s. The last tests examine a track by itself, with no
 * rig.
 */
using Updraft.Runtime.Animation;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tests.Animation;

public sealed class ClipKeyTrackTests
{
    /// <summary>An attack of 4 frames at 4 fps (1 s) that shuts the gate from 0.25 s to 0.75 s and shows the hit area during frames 1 and 2.</summary>
    private static AnimationSet AttackWithKeys(bool hitAreaOffOnExit = true)
    {
        var attack = TestClips.Frames("attack", 4, looping: false);
        var hitArea = ClipKeys.Active("Body/HitArea").At(attack.FrameTime(1), true).At(attack.FrameTime(3), false);
        if (hitAreaOffOnExit)
            hitArea.OnExit(false);
        // The gate's keys are given latest first on purpose of no playback rule: the track sorts
        // them. The gate has no exit value, unlike the hit area, and the tests of a clip cut short
        // rely on that difference.
        attack.Key(Gate.Track().At(0.75f, true).At(0.25f, false)).Key(hitArea);
        var set = new AnimationSet("crate");
        set.Add("idle", TestClips.Frames("idle", 2));
        set.Add("attack", attack);
        set.Add("hurt", TestClips.Frames("hurt", 2, looping: false));
        return set;
    }

    /// <summary>
    /// Track paths start at the object that holds the machine, so "Body/HitArea" needs a child
    /// named Body beneath it, while the gate's empty path means that object itself. The hit area
    /// starts off, so finding it on later must come from a key. The single frame lets the machine
    /// start before a test asks for a state.
    /// </summary>
    private static (AnimationRig Rig, Gate Gate, SceneObject HitArea) Crate(AnimationSet set)
    {
        var rig = AnimationRig.Playing(set);
        var gate = rig.Body.AddComponent<Gate>();
        var hitArea = rig.Body.CreateChild("Body").CreateChild("HitArea");
        hitArea.SetActive(false);
        rig.Frames(1);
        return (rig, gate, hitArea);
    }

    /// <summary>
    /// The rows sit on both sides of each key: 14 frames is 0.233 s, just before the key at 0.25 s,
    /// and 45 frames is exactly 0.75 s. At 200 frames the one-second clip is long over and the last
    /// values still stand.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(14, true, false)]
    [InlineData(15, false, true)]
    [InlineData(30, false, true)]
    [InlineData(44, false, true)]
    [InlineData(45, true, false)]
    [InlineData(200, true, false)]
    public void Keyed_fields_take_each_key_value_from_its_time_on(int framesAfterEntry, bool gateOpen, bool hitAreaOn)
    {
        var (rig, gate, hitArea) = Crate(AttackWithKeys());
        using var _ = rig;

        rig.Enter("attack");
        rig.Frames(framesAfterEntry);

        Assert.Equal(gateOpen, gate.canTransition);
        Assert.Equal(hitAreaOn, hitArea.ActiveSelf);
    }

    [Fact]
    public void A_field_is_left_alone_before_its_first_key()
    {
        var (rig, gate, _) = Crate(AttackWithKeys());
        using var __ = rig;

        rig.Enter("attack");
        rig.Frames(14);

        // The gate is open from the start, so its value alone could not rule out a write of true;
        // the count can.
        Assert.Equal(0, gate.writes);
    }

    /// <summary>
    /// A key is written once, when it is reached, and not on every frame after it. The key at 0.25
    /// s makes the first write; at 40 frames (0.667 s) the game's value still stands; at 45 frames
    /// (0.75 s) the second key overwrites it.
    /// </summary>
    [Fact]
    public void A_value_set_by_game_code_between_keys_holds_until_the_next_key()
    {
        var (rig, gate, _) = Crate(AttackWithKeys());
        using var __ = rig;
        rig.Enter("attack");
        rig.Frames(20);
        Assert.False(gate.canTransition);

        gate.canTransition = true;
        rig.Frames(20);
        Assert.True(gate.canTransition);
        Assert.Equal(1, gate.writes);

        gate.canTransition = false;
        rig.Frames(5);
        Assert.True(gate.canTransition);
        Assert.Equal(2, gate.writes);
    }

    /// <summary>
    /// The cut comes at 0.5 s, between the keys. The hit area goes off through its exit value, but
    /// the gate stays shut even a second later, because its opening key at 0.75 s was never
    /// reached.
    /// </summary>
    [Fact]
    public void A_clip_cut_short_writes_its_exit_values_and_leaves_other_fields_as_they_were()
    {
        var (rig, gate, hitArea) = Crate(AttackWithKeys());
        using var _ = rig;
        rig.Enter("attack");
        rig.Frames(30);
        Assert.True(hitArea.ActiveSelf);

        rig.Enter("hurt");
        rig.Frames(60);

        Assert.False(hitArea.ActiveSelf);
        Assert.False(gate.canTransition);
    }

    [Fact]
    public void Without_an_exit_value_a_clip_cut_short_leaves_its_target_as_it_was()
    {
        var (rig, _, hitArea) = Crate(AttackWithKeys(hitAreaOffOnExit: false));
        using var __ = rig;
        rig.Enter("attack");
        rig.Frames(30);

        rig.Enter("hurt");

        Assert.True(hitArea.ActiveSelf);
    }

    [Fact]
    public void A_looping_clip_writes_its_keys_again_every_round()
    {
        var pulse = TestClips.Frames("pulse", 4).Key(Gate.Track().At(0f, false).At(0.5f, true));
        var set = new AnimationSet("pulse");
        set.Add("pulse", pulse);
        using var rig = AnimationRig.Playing(set);
        var gate = rig.Body.AddComponent<Gate>();

        rig.Frames(1);
        Assert.False(gate.canTransition);
        rig.Frames(30);
        Assert.True(gate.canTransition);
        rig.Frames(30);
        Assert.False(gate.canTransition);
        rig.Frames(120);

        // One write at 0 s, one at 0.5 s and one as the clip wraps at 1 s make three; the last 120
        // frames are two more rounds of two writes each.
        Assert.Equal(7, gate.writes);
    }

    [Fact]
    public void A_track_whose_target_is_missing_is_logged_once_and_skipped()
    {
        var clip = TestClips.Frames("attack", 2, looping: false).Key(ClipKeys.Active("Nowhere").At(0f, true));
        var set = new AnimationSet("one");
        set.Add("idle", TestClips.Frames("idle", 1));
        set.Add("attack", clip);
        using var rig = AnimationRig.Playing(set);
        rig.Frames(1);

        rig.Enter("attack");
        // Leaving and entering again gives the track a second chance to warn, which must not add a
        // second line to the log.
        rig.Enter("idle");
        rig.Enter("attack");
        rig.Frames(60);

        var warnings = new List<string>(rig.Host.Capture.TextsAt(LogLevel.Warning));
        var warning = Assert.Single(warnings);
        Assert.Contains("SceneObject at 'Nowhere'", warning, StringComparison.Ordinal);
        // The clip's last sprite is showing, so the missing target did not stop the clip itself.
        Assert.Equal("attack1", rig.Shown);
    }

    [Fact]
    public void Keys_added_out_of_order_are_kept_in_time_order_and_a_later_key_at_the_same_time_wins()
    {
        var track = Gate.Track().At(0.5f, true).At(0.1f, false).At(0.3f, true).At(0.3f, false);

        Assert.Equal([0.1f, 0.3f, 0.3f, 0.5f], Enumerable.Range(0, track.KeyCount).Select(track.KeyTime));
        // Index 2 is the second key at 0.3 s, the one added last, so equal times keep the order in
        // which they were added.
        Assert.False(track.KeyValue(2));
        // As a float, 0.3 is slightly more than the double passed here, yet the key must count as
        // reached.
        Assert.Equal(2, track.KeyIndexAt(0.3, -1));
        Assert.Equal(-1, track.KeyIndexAt(0.05, -1));
    }

    /// <summary>
    /// NaN needs its own row because it compares false with every number, so a plain check for less
    /// than zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void A_key_at_a_bad_time_is_refused(float time) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Gate.Track().At(time, true));
}
