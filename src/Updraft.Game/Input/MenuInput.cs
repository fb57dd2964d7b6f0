using Updraft.Runtime.Input;

namespace Updraft.Game.Input;

/// <summary>
/// The menus' controls (map "UI" of <see cref="MenuLayout"/>): moving the focus, confirming, backing out, pointing and
/// clicking, on any device, every pad included. A new menu input is disabled.
/// </summary>
public sealed class MenuInput : IDisposable
{
    public MenuInput(InputSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        Set = system.CreateSet(MenuLayout.Text);
        Map = Set.FindMap("UI", throwIfNotFound: true)!;
        Navigate = Map.FindAction("Navigate", throwIfNotFound: true)!;
        Submit = Map.FindAction("Submit", throwIfNotFound: true)!;
        Cancel = Map.FindAction("Cancel", throwIfNotFound: true)!;
        Point = Map.FindAction("Point", throwIfNotFound: true)!;
        Click = Map.FindAction("Click", throwIfNotFound: true)!;
    }

    public ActionSet Set { get; }

    public ActionMap Map { get; }

    public MappedAction Navigate { get; }

    public MappedAction Submit { get; }

    public MappedAction Cancel { get; }

    public MappedAction Point { get; }

    public MappedAction Click { get; }

    public void Enable() => Set.Enable();

    public void Disable() => Set.Disable();

    public void Dispose() => Set.Dispose();
}
