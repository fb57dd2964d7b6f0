using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Shows panels by name from the templates under "UI/", places each on one of the three canvases of the current scene,
/// keeps one registration per name, and hides (destroys) them again. Lives for the whole game.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>The registered panels, one per name. An entry can outlive its panel (its scene was unloaded).</summary>
    public readonly Dictionary<string, BasePanel> panelDict = new(StringComparer.Ordinal);

    /// <summary>The main canvas: the object tagged "Canvas".</summary>
    public SceneObject? canvas;

    /// <summary>The object tagged "SettingCanvas".</summary>
    public SceneObject? settingCanvas;

    /// <summary>The object tagged "FadeCanvas".</summary>
    public SceneObject? fadeCanvas;

    private MenuInput? uiInput;
    private readonly List<InputDevice> menuDevices = [];
    private readonly List<InputDevice> menuDevicesWithoutPads = [];
    private bool padsWorkMenus = true;
    private InputKey[] mutedMenuKeys = [];

    /// <summary>
    /// Whether the pads move the focus and press buttons in the menus (the default). The selection screen turns it
    /// off while it is up: there every pad works its own seat, and a pad's South that joins must not also press the
    /// focused button.
    /// </summary>
    public bool PadsWorkMenus
    {
        get => padsWorkMenus;
        set
        {
            padsWorkMenus = value;
            if (uiInput is not null)
                uiInput.Set.Devices = value ? menuDevices : menuDevicesWithoutPads;
        }
    }

    /// <summary>
    /// Keys the menus do not hear for now, replacing those muted before (an empty list gives every key back): on the
    /// selection screen a seated keyboard half's left and right pick its fighter, and must not also move the focus.
    /// </summary>
    public void MuteMenuKeys(IReadOnlyList<InputKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        mutedMenuKeys = [.. keys];
        uiInput?.Set.MuteKeys(mutedMenuKeys);
    }

    /// <summary>The keys the menus do not hear now.</summary>
    public IReadOnlyList<InputKey> MutedMenuKeys => mutedMenuKeys;

    /// <summary>
    /// The screens the cancel key (Escape, a pad's east button) backs out of, the one in front first, each with the
    /// button that leaves it. The touch layer's pause button comes last: with nothing else open in a match, cancel
    /// pauses it, as a player expects.
    /// </summary>
    private static readonly (string Panel, string Control)[] WaysBack =
    [
        (ControlsPanel.PanelName, "Back"),
        (GuidePanel.PanelName, "Back"),
        (SettingPanel.PanelName, "Cancel"),
        (SettingPanelInBattle.PanelName, "Cancel"),
        (ChooseMenuPanel.PanelName, "Back"),
        (OnlinePanel.PanelName, "Back"),
        (MainMenuPanel.PanelName, "Back"),
        (GameManager.MobileControlsPanel, "Setting"),
    ];

    public UIManager()
    {
        EventCenter.Instance.AddEventListener(EventNames.FindCanvas, FindFatherCanvas);
        FindFatherCanvas();
    }

    /// <summary>
    /// Shows the panel <paramref name="panelName"/>: one already up gets <see cref="BasePanel.ShowMe"/> again; otherwise
    /// its template loads in the background and the panel is placed, handed to <paramref name="callBack"/>, shown and
    /// registered in a later frame. <paramref name="layer"/> changes nothing.
    /// </summary>
    public void ShowPanel<T>(string panelName, Action<T>? callBack = null, UILayer layer = UILayer.Middle) where T : BasePanel
    {
        if (panelDict.TryGetValue(panelName, out var existing))
        {
            if (IsUp(existing))
            {
                ShowExisting(existing, callBack);
                return;
            }
            panelDict.Remove(panelName);
        }
        var askedIn = Runtime.Scenes.ActiveScene;
        ResManager.Instance.LoadAsync<SceneObject>("UI/" + panelName, obj => OnPanelLoaded(panelName, askedIn, obj, callBack));
    }

    /// <summary>Hides and destroys the registered panel of that name (gone at the end of the frame); an unknown name does nothing.</summary>
    public void HidePanel(string panelName)
    {
        if (!panelDict.TryGetValue(panelName, out var panel))
            return;
        panelDict.Remove(panelName);
        if (!panel.IsAlive())
            return;
        Runtime.Scenes.Destroy(panel.Owner);
        // The object is still there until the end of the frame, so the panel can read its controls one last time.
        panel.HideMe();
    }

    /// <summary>The registered, still existing panel of that name if it is a <typeparamref name="T"/>, else absent.</summary>
    public T? GetPanel<T>(string panelName) where T : BasePanel =>
        panelDict.TryGetValue(panelName, out var panel) && panel.IsAlive() ? panel as T : null;

    /// <summary>Registers a panel that was placed in a scene rather than shown by name, replacing any registration of that name; then looks the canvases up again.</summary>
    public void AddCurrentPanel(string panelName, BasePanel panel)
    {
        panelDict[panelName] = panel;
        FindFatherCanvas();
    }

    /// <summary>Looks the three canvases up by their tags "Canvas", "SettingCanvas" and "FadeCanvas".</summary>
    public void FindFatherCanvas()
    {
        canvas = Runtime.Scenes.FindWithTag("Canvas");
        settingCanvas = Runtime.Scenes.FindWithTag("SettingCanvas");
        fadeCanvas = Runtime.Scenes.FindWithTag("FadeCanvas");
    }

    /// <summary>The canvas a panel of that name goes on.</summary>
    public SceneObject? FindFatherCanvas(string panelName) => panelName switch
    {
        "SettingPanelInBattle" or "SettingPanel" or "GuidePanel" or "ControlsPanel" or "SeatLostPanel" or "MobileOperatePanel" or "CharacterLifeIcon" => settingCanvas,
        "FadePanel" => fadeCanvas,
        _ => canvas,
    };

    /// <summary>The local position a panel of that name starts at under its canvas.</summary>
    public Vector3 GetInitPos(string panelName) => panelName == "GameOverPanel" ? new Vector3(-960f, -540f, 0f) : Vector3.Zero;

    /// <summary>
    /// Lets the widgets hear the game's "UI" map (arrow keys and WASD, Enter, Escape, pads, the mouse) from a set of
    /// their own, which lives as long as the game. Fingers are read by the widgets one by one, so the set leaves the
    /// touchscreen out. Safe to call again.
    /// </summary>
    public void BindUiInput()
    {
        if (uiInput is not null)
            return;
        var widgets = Runtime.TryGetService<UiSystem>();
        var input = Runtime.TryGetService<InputSystem>();
        if (widgets is null || input is null)
            return;
        uiInput = new MenuInput(input);
        foreach (var device in input.Devices)
        {
            if (device.Kind != DeviceKind.Touchscreen)
                menuDevices.Add(device);
            if (device.Kind is not (DeviceKind.Touchscreen or DeviceKind.Gamepad))
                menuDevicesWithoutPads.Add(device);
        }
        uiInput.Set.Devices = padsWorkMenus ? menuDevices : menuDevicesWithoutPads;
        uiInput.Set.MuteKeys(mutedMenuKeys);
        var ui = uiInput;
        ui.Enable();
        widgets.Actions = new UiActions { Navigate = ui.Navigate, Submit = ui.Submit, Cancel = ui.Cancel, Point = ui.Point, Click = ui.Click };
        widgets.Canceled += GoBack;
    }

    /// <summary>
    /// What the cancel key does: clicks the way out of the screen in front, as the player would with the mouse, so the
    /// screen's own rules apply (a hidden or switched-off button does nothing). Screens with no way back (the title,
    /// the ranking) are left as they are.
    /// </summary>
    public void GoBack()
    {
        // Once the match is over the fade leads into the ranking; a pause now would only hold that back.
        if (GetPanel<BasePanel>(GameManager.FadePanelName) is not null)
            return;
        foreach (var (panelName, controlName) in WaysBack)
        {
            var panel = GetPanel<BasePanel>(panelName);
            if (panel is null || !panel.IsActive)
                continue;
            if (panel.GetControl<UiButton>(controlName) is { IsActive: true, Interactable: true } button)
            {
                button.Click();
                return;
            }
        }
    }

    private bool IsUp(BasePanel panel) => panel.IsAlive() && !panel.Owner.IsDestroyPending;

    private void ShowExisting<T>(BasePanel existing, Action<T>? callBack) where T : BasePanel
    {
        existing.ShowMe();
        Runtime.Log.Info($"The panel '{existing.Owner.Name}' is already up; it is shown again");
        if (existing is T typed)
            callBack?.Invoke(typed);
    }

    private void OnPanelLoaded<T>(string panelName, Scene askedIn, SceneObject? obj, Action<T>? callBack) where T : BasePanel
    {
        if (obj is null)
        {
            Runtime.Log.Error($"Panel \"{panelName}\" has no template under \"UI/{panelName}\"; nothing was shown");
            return;
        }
        // A screen belongs to the scene that asked for it. Asked for in the frame a switch began ("Back" and "Begin"
        // together, or leaving a match as it ends), it would otherwise land in the next scene: a title screen over a
        // battle, or a ranking over the menu.
        if (!ReferenceEquals(askedIn, Runtime.Scenes.ActiveScene))
        {
            Runtime.Scenes.DestroyNow(obj);
            Runtime.Log.Info($"The panel '{panelName}' was asked for in scene '{askedIn.Name}', which has gone; it is not shown in '{Runtime.Scenes.ActiveScene.Name}'");
            return;
        }
        // A second show of a name whose first load was still on its way: keep the panel that is already up.
        if (panelDict.TryGetValue(panelName, out var existing) && IsUp(existing))
        {
            Runtime.Scenes.DestroyNow(obj);
            ShowExisting(existing, callBack);
            return;
        }
        var panel = obj.GetComponent<T>();
        if (panel is null)
        {
            Runtime.Log.Error($"The template \"UI/{panelName}\" carries no {typeof(T).Name}; the instance was dropped");
            Runtime.Scenes.DestroyNow(obj);
            return;
        }

        obj.Name = panelName;
        var parent = FindFatherCanvas(panelName);
        if (!parent.IsAlive())
        {
            // The stored canvases may belong to a scene that has gone; the current scene may have its own.
            FindFatherCanvas();
            parent = FindFatherCanvas(panelName);
        }
        if (parent.IsAlive())
            obj.SetParent(parent);
        else
            Runtime.Log.Error($"Panel \"{panelName}\" has no canvas to go on in scene \"{Runtime.Scenes.ActiveScene.Name}\"; it stays at the scene's root");
        obj.LocalScale = Vector3.One;
        obj.LocalPosition = GetInitPos(panelName);
        if (parent.IsAlive() && !ReferenceEquals(parent, canvas) && obj.GetComponent<UiRect>() is { } rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }

        callBack?.Invoke(panel);
        panel.ShowMe();
        panelDict[panelName] = panel;
    }
}
