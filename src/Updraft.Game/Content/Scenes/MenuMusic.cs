using Updraft.Game.Core;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// The menus' tune: asked for, looping, once the menu scene has been up for a moment; it goes with the scene's sound
/// objects. The moment matters: a rematch or a quick match passes through the menu scene in a frame or two, and a
/// tune asked for then would only load for nothing while the battle's track starts.
/// </summary>
public sealed class MenuMusic : Component
{
    /// <summary>Seconds (unscaled) the menu scene stays up before its tune is asked for.</summary>
    public const float StartDelay = 0.25f;

    private float waited;
    private bool asked;

    /// <summary>True once the tune has been asked for.</summary>
    public bool Asked => asked;

    /// <summary>Runs every frame: counts the wait, then asks for the tune once.</summary>
    protected override void OnFrame()
    {
        if (asked)
            return;
        waited += Time.UnscaledDeltaTime;
        if (waited < StartDelay)
            return;
        asked = true;
        AudioManager.Instance.PlayBGM(AudioManager.MenuTrackName, isLoop: true);
    }
}
