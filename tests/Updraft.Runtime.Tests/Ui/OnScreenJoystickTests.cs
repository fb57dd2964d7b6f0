/*
 * Checks how OnScreenJoystick turns a raw deflection into a horizontal value, and that hiding it
 * resets it. The first test needs no scene; the second puts the stick into a running host's active
 * scene and then deactivates its object.
 */
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Runtime.Tests.Ui;

public sealed class OnScreenJoystickTests
{
    /// <summary>
    /// -0.1 still counts as rest. Beyond the dead zone, snapping turns 0.3 into 1, and without it 7
    /// is clamped to 1. NaN reads as rest.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, 0f)]
    [InlineData(0.05f, false, false, 0f)]
    [InlineData(-0.1f, false, false, 0f)]
    [InlineData(0.4f, false, true, 0.4f)]
    [InlineData(-0.4f, true, true, -1f)]
    [InlineData(0.3f, true, true, 1f)]
    [InlineData(7f, false, true, 1f)]
    [InlineData(-7f, false, true, -1f)]
    [InlineData(float.NaN, false, false, 0f)]
    public void The_horizontal_value_respects_dead_zone_clamping_and_snapping(float raw, bool snap, bool deflected, float expected)
    {
        var stick = new OnScreenJoystick { SnapHorizontal = snap };
        stick.SetDeflection(raw);
        Assert.Equal(deflected, stick.IsDeflected);
        Assert.Equal(expected, stick.Horizontal, 5);
    }

    [Fact]
    public void A_hidden_stick_springs_back_to_rest()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Stick");
        var stick = obj.AddComponent<OnScreenJoystick>();
        host.Scenes.ActiveScene.Add(obj);
        stick.SetDeflection(-0.8f);
        Assert.True(stick.IsDeflected);

        // No frame runs before the checks, so the reset has to happen within SetActive.
        obj.SetActive(false);
        Assert.False(stick.IsDeflected);
        Assert.Equal(0f, stick.Horizontal);
    }
}
