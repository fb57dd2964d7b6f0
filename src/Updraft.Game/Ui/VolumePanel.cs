using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Settings;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// What the two settings panels share: the music and effect sliders, which show the audio manager's volumes when the
/// panel is shown and change them at once when moved, the touch controls' choice (Auto, On, Off), the fullscreen
/// switch, and the guide button. The two choices are stored at once, with the volumes.
/// </summary>
public abstract class VolumePanel : BasePanel
{
    /// <summary>The button that steps the touch controls through Auto, On and Off.</summary>
    public const string TouchModeButton = "TouchMode";

    /// <summary>The button that switches fullscreen on and off.</summary>
    public const string FullscreenButton = "Fullscreen";

    /// <summary>The settings key of the fullscreen choice, which the desktop also reads at its start.</summary>
    public const string FullscreenKey = "Fullscreen";

    /// <summary>The slider "FXSlider": the effect volume.</summary>
    public UiSlider? FXslider;

    /// <summary>The slider "BGMSlider": the music volume.</summary>
    public UiSlider? BGMslider;

    /// <summary>Runs each time the panel becomes active, after its creation: looks the two sliders up.</summary>
    protected override void OnActivate()
    {
        FXslider = GetControl<UiSlider>("FXSlider");
        BGMslider = GetControl<UiSlider>("BGMSlider");
    }

    /// <summary>Runs each time the UI manager shows the panel: the sliders show the current volumes.</summary>
    public override void ShowMe()
    {
        var audio = AudioManager.Instance;
        // Showing the volumes is no change of them, so it neither saves nor logs one.
        FXslider?.SetValueWithoutNotify(audio.FXVolume);
        BGMslider?.SetValueWithoutNotify(audio.BGMVolume);
        WriteChoices();
    }

    /// <summary>What the touch controls' button says now.</summary>
    public string TouchModeCaption => Caption(TouchModeButton);

    /// <summary>What the fullscreen button says now.</summary>
    public string FullscreenCaption => Caption(FullscreenButton);

    /// <summary>
    /// Runs when the UI manager hides the panel, before its object goes: the slider values go back into the audio
    /// manager's fields, and a guide opened from here closes with it.
    /// </summary>
    public override void HideMe()
    {
        // The pause can end under the guide (the P key, the touch layer's button); left up, it would hide the fight.
        UIManager.Instance.HidePanel(GuidePanel.PanelName);
        UIManager.Instance.HidePanel(ControlsPanel.PanelName);
        var audio = AudioManager.Instance;
        if (FXslider is not null)
            audio.FXVolume = FXslider.Value;
        if (BGMslider is not null)
            audio.BGMVolume = BGMslider.Value;
        base.HideMe();
    }

    public override void OnSliderValueChange(string objName, float value)
    {
        switch (objName)
        {
            case "FXSlider":
                if (FXslider is not null)
                    FXslider.Value = value;
                AudioManager.Instance.ChangeFXVolume(value);
                OnVolumeChanged(music: false);
                break;
            case "BGMSlider":
                if (BGMslider is not null)
                    BGMslider.Value = value;
                AudioManager.Instance.ChangeBGMVolume(value);
                KeepMusicVolume(value);
                OnVolumeChanged(music: true);
                break;
        }
    }

    public override void OnClick(string objName)
    {
        switch (objName)
        {
            case "Guide":
                UIManager.Instance.ShowPanel<BasePanel>(GuidePanel.PanelName, null, UILayer.Middle);
                break;
            case TouchModeButton:
                var touch = TouchControls.Of(Runtime);
                touch.Mode = TouchControls.Next(touch.Mode);
                WriteChoices();
                break;
            case FullscreenButton:
                SwitchFullscreen();
                break;
            default:
                OnOwnClick(objName);
                break;
        }
    }

    private void SwitchFullscreen()
    {
        var window = WindowMode.Of(Runtime);
        window.Fullscreen = !window.Fullscreen;
        if (Runtime.TryGetService<SettingsStore>() is { } settings)
        {
            settings.SetBool(FullscreenKey, window.Fullscreen);
            settings.Flush();
        }
        WriteChoices();
    }

    private void WriteChoices()
    {
        SetCaption(TouchModeButton, TouchControls.Caption(TouchControls.Of(Runtime).Mode));
        SetCaption(FullscreenButton, WindowMode.Of(Runtime).Fullscreen ? "On" : "Off");
    }

    private string Caption(string button) =>
        GetControl<UiButton>(button)?.Owner.FindChild("Caption")?.GetComponent<UiText>()?.Text ?? "";

    private void SetCaption(string button, string text)
    {
        if (GetControl<UiButton>(button)?.Owner.FindChild("Caption")?.GetComponent<UiText>() is { } caption)
            caption.Text = text;
    }

    /// <summary>
    /// The audio manager stores the music volume only while a track plays, and the menu plays none: without this a
    /// volume chosen in the menu would be gone at the next start of the game.
    /// </summary>
    private void KeepMusicVolume(float value)
    {
        if (AudioManager.Instance.BGM.IsAlive() || Runtime.TryGetService<SettingsStore>() is not { } settings)
            return;
        settings.SetFloat(AudioManager.BGMVolumeKey, value);
        settings.Flush();
    }

    /// <summary>A click on a control other than "Guide".</summary>
    protected abstract void OnOwnClick(string objName);

    /// <summary>Runs after a volume was changed through a slider.</summary>
    protected virtual void OnVolumeChanged(bool music) { }
}
