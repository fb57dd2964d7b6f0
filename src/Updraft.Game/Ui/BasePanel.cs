using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Base of every screen of the game. On creation it finds the UI controls on its object and its active descendants,
/// files them by object name, and routes every button click, toggle change and slider change to one handler per kind
/// with the control's object name, so a panel looks its controls up by name and switches on the name in its handlers.
/// </summary>
public class BasePanel : Component
{
    /// <summary>Controls by object name, in discovery order; one name may hold several (a button and its image).</summary>
    public Dictionary<string, List<Component>> controlDict = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs once, inside the add that places the panel (before its activation and first frame): discovers the
    /// controls, then runs <see cref="OnPanelCreate"/>. Controls on objects that are inactive now are never found.
    /// </summary>
    protected sealed override void OnCreate()
    {
        // A copy of a template shares the template's dictionary until it has its own.
        controlDict = new Dictionary<string, List<Component>>(StringComparer.Ordinal);
        UIManager.Instance.BindUiInput();
        // The focus moves of every screen tick from here on.
        MenuSounds.Of(Runtime);
        FindChildrenControl<UiButton>();
        FindChildrenControl<UiImage>();
        // One text kind serves both the plain text and the label.
        FindChildrenControl<UiText>();
        FindChildrenControl<UiToggle>();
        FindChildrenControl<UiSlider>();
        FindChildrenControl<UiScrollView>();
        FindChildrenControl<UiInputField>();
        OnPanelCreate();
    }

    /// <summary>Creation work of a derived panel; runs right after control discovery, inside the add.</summary>
    protected virtual void OnPanelCreate() { }

    /// <summary>The first control of kind <typeparamref name="T"/> filed under <paramref name="controlName"/>, or absent.</summary>
    public T? GetControl<T>(string controlName) where T : Component
    {
        if (!controlDict.TryGetValue(controlName, out var controls))
            return null;
        for (var i = 0; i < controls.Count; i++)
        {
            if (controls[i] is T control)
                return control;
        }
        return null;
    }

    /// <summary>Runs each time the UI manager shows the panel, including when it is shown again while already up.</summary>
    public virtual void ShowMe() { }

    /// <summary>Runs when the UI manager hides the panel, before its object goes at the end of the frame; the base deactivates the object.</summary>
    public virtual void HideMe() => Owner.SetActive(false);

    /// <summary>A button below the panel was clicked; <paramref name="objName"/> is its object's name at discovery.</summary>
    public virtual void OnClick(string objName) { }

    /// <summary>A toggle below the panel changed to <paramref name="value"/>.</summary>
    public virtual void OnToggle(string objName, bool value) { }

    /// <summary>A slider below the panel changed to <paramref name="value"/>.</summary>
    public virtual void OnSliderValueChange(string objName, float value) { }

    private void FindChildrenControl<T>() where T : Component
    {
        var found = new List<T>();
        Owner.GetComponentsInChildren(found);
        foreach (var control in found)
        {
            var objName = control.Owner.Name;
            if (!controlDict.TryGetValue(objName, out var list))
            {
                list = [];
                controlDict.Add(objName, list);
            }
            list.Add(control);
            switch (control)
            {
                case UiButton button:
                    button.Clicked += () =>
                    {
                        MenuSounds.Of(Runtime).Click();
                        OnClick(objName);
                    };
                    break;
                case UiToggle toggle:
                    toggle.ValueChanged += value => OnToggle(objName, value);
                    break;
                case UiSlider slider:
                    slider.ValueChanged += value => OnSliderValueChange(objName, value);
                    break;
            }
        }
    }
}
