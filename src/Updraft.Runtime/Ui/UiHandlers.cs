using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Ui;

/// <summary>How a widget calls its event's handlers: a handler that throws is reported and logged instead of breaking the press.</summary>
internal static class UiHandlers
{
    public static void Raise(Component widget, Action? handlers)
    {
        if (handlers is null)
            return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            Report(widget, e);
        }
    }

    public static void Raise<T>(Component widget, Action<T>? handlers, T value)
    {
        if (handlers is null)
            return;
        try
        {
            handlers(value);
        }
        catch (Exception e)
        {
            Report(widget, e);
        }
    }

    private static void Report(Component widget, Exception e) =>
        widget.Runtime.ReportCallbackException(e, $"UI handler on '{widget.Owner.Name}'");
}
