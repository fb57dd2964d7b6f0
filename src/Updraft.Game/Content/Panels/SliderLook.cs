using System.Numerics;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Content.Panels;

/// <summary>Shows a slider's value: the filled part of the groove grows from the left and the knob rides on its end.</summary>
public sealed class SliderLook : Component
{
    /// <summary>The filled part of the groove, a child of the slider.</summary>
    public SceneObject? fill;

    /// <summary>The knob, a child of the slider.</summary>
    public SceneObject? knob;

    /// <summary>The groove's width in canvas units.</summary>
    public float width = 640f;

    private UiSlider? slider;
    private UiRect? fillRect;

    /// <summary>Runs once before the first frame, after activation: finds the slider and shows its value.</summary>
    protected override void OnFirstFrame()
    {
        slider = GetComponent<UiSlider>();
        fillRect = fill?.GetComponent<UiRect>();
        Refresh();
    }

    /// <summary>Runs every frame after the first; the value may change by pointer, keys or the panel showing a stored volume.</summary>
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (slider is null)
            return;
        var along = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var filled = width * along;
        if (fillRect is not null)
        {
            fillRect.SizeDelta = fillRect.SizeDelta with { X = filled };
            fill!.LocalPosition = new Vector3((filled - width) / 2f, 0f, 0f);
        }
        if (knob is not null)
            knob.LocalPosition = new Vector3(filled - (width / 2f), 0f, 0f);
    }
}
