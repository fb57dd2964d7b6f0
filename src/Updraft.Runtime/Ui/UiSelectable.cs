using System.Numerics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>
/// A widget that can take the keyboard focus: the arrow keys (the "Navigate" action) move the focus between selectables,
/// the confirm key ("Submit") presses the focused one, and the focused widget is drawn with a highlight.
/// </summary>
public abstract class UiSelectable : Component, IUiPointerHandler
{
    /// <summary>When false the widget ignores pointer and keys and is skipped by navigation.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// When false the widget never takes the key focus: the arrow keys pass over it and a press uses it without leaving
    /// the focus frame on it (a pointer can still use it).
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// Where Down takes the focus from this widget, when that one can take it, before any looking around: for a widget
    /// off to the side of a column (a corner button), whose nearest widget in line is the column's far end, not its top.
    /// </summary>
    public UiSelectable? DownTo { get; set; }

    /// <summary>Whether the widget is the one the keys act on.</summary>
    public bool IsFocused => Owner.Runtime?.TryGetService<UiSystem>()?.Focused == this;

    /// <summary>
    /// True for a widget that takes typed text: while it has the focus, letters go to it and only the arrow keys move
    /// the focus (the menus' other direction keys are letters too).
    /// </summary>
    protected internal virtual bool TakesTyping => false;

    /// <summary>The confirm key was pressed while this widget had the focus.</summary>
    protected internal virtual void Submit() { }

    /// <summary>An arrow key was pressed while this widget had the focus; true when the widget used it (a slider takes left and right).</summary>
    protected internal virtual bool Navigate(Vector2 direction) => false;

    public virtual void PointerDown(int pointerId, Vector2 position) { }

    public virtual void PointerDrag(int pointerId, Vector2 position) { }

    public virtual void PointerUp(int pointerId, Vector2 position, bool over) { }

    /// <summary>The widget's rectangle in canvas units; the whole canvas when it has no <see cref="UiRect"/>.</summary>
    public UiFrame Frame => UiRect.FrameOf(Owner);

    /// <summary>Calls a widget event's handlers, logging a handler that throws instead of breaking the press.</summary>
    protected void Guarded(Action? handlers) => UiHandlers.Raise(this, handlers);

    protected void Guarded<T>(Action<T>? handlers, T value) => UiHandlers.Raise(this, handlers, value);
}

/// <summary>A button: a click is a press and a release over the same button, or the confirm key while it has the focus.</summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>Raised on every click, in subscription order.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button as a user would; nothing happens while it is not interactable or not active.</summary>
    public void Click()
    {
        if (Interactable && IsActive)
            Guarded(Clicked);
    }

    protected internal override void Submit() => Click();

    public override void PointerUp(int pointerId, Vector2 position, bool over)
    {
        if (over)
            Click();
    }
}

/// <summary>An on/off switch flipped by a click or the confirm key.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool isOn;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            Guarded(ValueChanged, value);
        }
    }

    /// <summary>Sets the state without telling anyone (for panels that show a stored value).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    protected internal override void Submit()
    {
        if (Interactable)
            IsOn = !IsOn;
    }

    public override void PointerUp(int pointerId, Vector2 position, bool over)
    {
        if (over)
            Submit();
    }
}

/// <summary>
/// A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>: pressing or dragging sets the value
/// from the pointer's place across the rectangle, and left and right move it by a tenth of the range while focused.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float value;

    /// <summary>Raised with the new value whenever it changes; setting an equal value raises nothing.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Rounds every value to a whole number (and steps the keys by 1).</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept within the range; a non-number is ignored.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Clean(value);
            if (v == this.value || float.IsNaN(v))
                return;
            this.value = v;
            Guarded(ValueChanged, v);
        }
    }

    /// <summary>Sets the value (kept in range) without telling anyone.</summary>
    public void SetValueWithoutNotify(float v)
    {
        var cleaned = Clean(v);
        if (!float.IsNaN(cleaned))
            value = cleaned;
    }

    /// <summary>The value as a fraction 0…1 of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public override void PointerDown(int pointerId, Vector2 position) => SetFromPointer(position);

    public override void PointerDrag(int pointerId, Vector2 position) => SetFromPointer(position);

    protected internal override bool Navigate(Vector2 direction)
    {
        if (direction.X == 0f || !Interactable)
            return false;
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Value = value + MathF.Sign(direction.X) * step;
        return true;
    }

    private void SetFromPointer(Vector2 position)
    {
        if (!Interactable)
            return;
        var frame = Frame;
        var width = frame.Size.X;
        var t = width > 0f ? Math.Clamp((position.X - frame.Min.X) / width, 0f, 1f) : 0f;
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    private float Clean(float v)
    {
        if (float.IsNaN(v))
            return float.NaN;
        var low = Math.Min(MinValue, MaxValue);
        var high = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, low, high);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>A scrolling area: dragging moves its content object, within the content's size, and stops at the edges.</summary>
public sealed class UiScrollView : UiSelectable
{
    private Vector2 lastPointer;

    /// <summary>The object that scrolls (a child holding the items); absent means nothing moves.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>How far the content has been moved up from its start, in canvas units.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>The furthest the content can move: its height beyond the view's.</summary>
    public float MaxScroll => Content?.GetComponent<UiRect>() is { } content ? Math.Max(0f, content.Size.Y - Frame.Size.Y) : 0f;

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (positive moves it up), within its range.</summary>
    public void ScrollBy(float delta)
    {
        if (Content is null)
            return;
        var next = Math.Clamp(ScrollOffset + delta, 0f, MaxScroll);
        var moved = next - ScrollOffset;
        ScrollOffset = next;
        Content.LocalPosition += new System.Numerics.Vector3(0f, moved, 0f);
    }

    public override void PointerDown(int pointerId, Vector2 position) => lastPointer = position;

    public override void PointerDrag(int pointerId, Vector2 position)
    {
        ScrollBy(position.Y - lastPointer.Y);
        lastPointer = position;
    }

    protected internal override bool Navigate(Vector2 direction)
    {
        if (direction.Y == 0f)
            return false;
        ScrollBy(-MathF.Sign(direction.Y) * Frame.Size.Y / 4f);
        return true;
    }
}

/// <summary>A one-line text field: it holds text, reports changes, and reports the confirm key as the end of editing.</summary>
public sealed class UiInputField : UiSelectable
{
    private string text = "";

    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when editing is confirmed.</summary>
    public event Action<string>? Submitted;

    /// <summary>Longest text kept; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
                v = v[..CharacterLimit];
            if (v == text)
                return;
            text = v;
            Guarded(ValueChanged, v);
        }
    }

    protected internal override void Submit() => Guarded(Submitted, text);
}
