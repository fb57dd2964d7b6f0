using Updraft.Runtime.Input;

namespace Updraft.Runtime.Ui;

/// <summary>
/// A one-line text entry: while it has the focus, what the keyboard types (and a paste) is added, Backspace takes the
/// last character away, and Enter submits. Only characters the field allows are taken, up to its length, so what a
/// field holds is always text it can use. Letters typed into it never move the focus: only the arrow keys do.
/// </summary>
public sealed class UiTextField : UiSelectable
{
    private string text = "";
    private int maxLength = 32;
    private Func<char, bool>? allows;

    // The text with its caret, made once the first time it is shown focused after the text changed, so a focused
    // field shows it frame after frame without making it again.
    private string? withCaret;

    /// <summary>The text as it stands.</summary>
    public string Text
    {
        get => text;
        set
        {
            var kept = Filter(value ?? "");
            if (kept == text)
                return;
            text = kept;
            withCaret = null;
            Show();
            Guarded(Changed, text);
        }
    }

    /// <summary>Most characters the field holds; text already in it beyond a new length is cut at once.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = value;
            Text = text;
        }
    }

    /// <summary>Which characters the field takes; everything printable when absent. Text already in it that a new rule refuses is taken out at once.</summary>
    public Func<char, bool>? Allows
    {
        get => allows;
        set
        {
            allows = value;
            Text = text;
        }
    }

    /// <summary>The label that shows the text; the field writes into it.</summary>
    public UiText? Display { get; set; }

    /// <summary>Shown in the label while the field is empty and not focused.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The text changed, by typing or by <see cref="Text"/>.</summary>
    public event Action<string>? Changed;

    /// <summary>Enter was pressed in the field.</summary>
    public event Action<string>? Submitted;

    protected internal override bool TakesTyping => true;

    protected internal override void Submit() => Guarded(Submitted, text);

    public override void PointerDown(int pointerId, System.Numerics.Vector2 position) => Runtime.TryGetService<UiSystem>()?.Focus(this);

    /// <summary>Takes a frame's typing: <paramref name="typed"/> added, then one character taken away per <paramref name="erase"/>.</summary>
    internal void Take(ReadOnlySpan<char> typed, int erase)
    {
        // A frame without typing changes nothing: what the field holds already passed its rules.
        if (!Interactable || (typed.IsEmpty && erase <= 0))
            return;
        var next = text;
        foreach (var c in typed)
        {
            if (next.Length < maxLength && Accepts(c))
                next += c;
        }
        if (erase > 0 && next.Length > 0)
            next = next[..Math.Max(0, next.Length - erase)];
        Text = next;
    }

    /// <summary>Brings the label up to date: the text with a caret while focused, the placeholder while empty.</summary>
    public void Show()
    {
        if (Display is null)
            return;
        Display.Text = IsFocused ? withCaret ??= text + "_" : text.Length > 0 ? text : Placeholder;
    }

    private bool Accepts(char c) => !char.IsControl(c) && !char.IsSurrogate(c) && (allows?.Invoke(c) ?? true);

    private string Filter(string value)
    {
        if (value.Length <= maxLength && Takes(value))
            return value;
        var kept = new System.Text.StringBuilder(Math.Min(value.Length, Math.Max(maxLength, 0)));
        foreach (var c in value)
        {
            if (kept.Length < maxLength && Accepts(c))
                kept.Append(c);
        }
        return kept.ToString();
    }

    private bool Takes(string value)
    {
        foreach (var c in value)
        {
            if (!Accepts(c))
                return false;
        }
        return true;
    }
}
