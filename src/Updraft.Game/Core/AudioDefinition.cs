using Updraft.Runtime.Scenes;

namespace Updraft.Game.Core;

/// <summary>Plays a named sound effect when its object becomes active; scenes and templates set its two fields.</summary>
public sealed class AudioDefinition : Component
{
    /// <summary>The effect's name below "Audio/FX/".</summary>
    public string audioClipName = "";

    public bool playOnAwake = true;

    /// <summary>Runs each time the component becomes active, before its first frame: plays the effect if asked to.</summary>
    protected override void OnActivate()
    {
        if (playOnAwake)
            PlayAudio();
    }

    /// <summary>Plays the effect, not looping, without a callback.</summary>
    public void PlayAudio() => AudioManager.Instance.PlayFX(audioClipName, false);
}
