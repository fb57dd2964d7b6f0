using System.Collections;
using Updraft.Runtime.Input;

namespace Updraft.Game.Input;

/// <summary>
/// The game's whole input layout: the set "InputControl" with the maps "Player1", "Player2" and "UI" and five control
/// schemes, every map and action looked up once and held as a handle, and typed views per map. A new set is disabled.
/// </summary>
public sealed partial class InputControl : IEnumerable<MappedAction>, IDisposable
{
    /// <summary>The built set; the handles below point into it.</summary>
    public readonly ActionSet asset;

    private readonly ActionMap m_Player1;
    private readonly List<IPlayer1Actions> m_Player1ActionsCallbackInterfaces = [];
    private readonly MappedAction m_Player1_Move;
    private readonly MappedAction m_Player1_Jump;
    private readonly MappedAction m_Player1_Fall;
    private readonly MappedAction m_Player1_Attack;
    private readonly MappedAction m_Player1_Skill;
    private readonly MappedAction m_Player1_Parry;
    private readonly MappedAction m_Player1_Pause;

    private readonly ActionMap m_Player2;
    private readonly List<IPlayer2Actions> m_Player2ActionsCallbackInterfaces = [];
    private readonly MappedAction m_Player2_Move;
    private readonly MappedAction m_Player2_Jump;
    private readonly MappedAction m_Player2_Fall;
    private readonly MappedAction m_Player2_Attack;
    private readonly MappedAction m_Player2_Skill;
    private readonly MappedAction m_Player2_Parry;

    private readonly ActionMap m_UI;
    private readonly List<IUIActions> m_UIActionsCallbackInterfaces = [];
    private readonly MappedAction m_UI_Navigate;
    private readonly MappedAction m_UI_Submit;
    private readonly MappedAction m_UI_Cancel;
    private readonly MappedAction m_UI_Point;
    private readonly MappedAction m_UI_Click;
    private readonly MappedAction m_UI_ScrollWheel;
    private readonly MappedAction m_UI_MiddleClick;
    private readonly MappedAction m_UI_RightClick;
    private readonly MappedAction m_UI_TrackedDevicePosition;
    private readonly MappedAction m_UI_TrackedDeviceOrientation;

    private int m_KeyboardMouseSchemeIndex = -1;
    private int m_GamepadSchemeIndex = -1;
    private int m_TouchSchemeIndex = -1;
    private int m_JoystickSchemeIndex = -1;
    private int m_XRSchemeIndex = -1;

    /// <summary>Builds the set in <paramref name="system"/>. A map or action missing from the layout is a programming error and throws.</summary>
    public InputControl(InputSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        asset = ActionSet.FromText(InputControlLayout.Text, system);

        m_Player1 = asset.FindMap("Player1", throwIfNotFound: true)!;
        m_Player1_Move = m_Player1.FindAction("Move", throwIfNotFound: true)!;
        m_Player1_Jump = m_Player1.FindAction("Jump", throwIfNotFound: true)!;
        m_Player1_Fall = m_Player1.FindAction("Fall", throwIfNotFound: true)!;
        m_Player1_Attack = m_Player1.FindAction("Attack", throwIfNotFound: true)!;
        m_Player1_Skill = m_Player1.FindAction("Skill", throwIfNotFound: true)!;
        m_Player1_Parry = m_Player1.FindAction("Parry", throwIfNotFound: true)!;
        m_Player1_Pause = m_Player1.FindAction("Pause", throwIfNotFound: true)!;

        m_Player2 = asset.FindMap("Player2", throwIfNotFound: true)!;
        m_Player2_Move = m_Player2.FindAction("Move", throwIfNotFound: true)!;
        m_Player2_Jump = m_Player2.FindAction("Jump", throwIfNotFound: true)!;
        m_Player2_Fall = m_Player2.FindAction("Fall", throwIfNotFound: true)!;
        m_Player2_Attack = m_Player2.FindAction("Attack", throwIfNotFound: true)!;
        m_Player2_Skill = m_Player2.FindAction("Skill", throwIfNotFound: true)!;
        m_Player2_Parry = m_Player2.FindAction("Parry", throwIfNotFound: true)!;

        m_UI = asset.FindMap("UI", throwIfNotFound: true)!;
        m_UI_Navigate = m_UI.FindAction("Navigate", throwIfNotFound: true)!;
        m_UI_Submit = m_UI.FindAction("Submit", throwIfNotFound: true)!;
        m_UI_Cancel = m_UI.FindAction("Cancel", throwIfNotFound: true)!;
        m_UI_Point = m_UI.FindAction("Point", throwIfNotFound: true)!;
        m_UI_Click = m_UI.FindAction("Click", throwIfNotFound: true)!;
        m_UI_ScrollWheel = m_UI.FindAction("ScrollWheel", throwIfNotFound: true)!;
        m_UI_MiddleClick = m_UI.FindAction("MiddleClick", throwIfNotFound: true)!;
        m_UI_RightClick = m_UI.FindAction("RightClick", throwIfNotFound: true)!;
        m_UI_TrackedDevicePosition = m_UI.FindAction("TrackedDevicePosition", throwIfNotFound: true)!;
        m_UI_TrackedDeviceOrientation = m_UI.FindAction("TrackedDeviceOrientation", throwIfNotFound: true)!;
    }

    // The layout's own lower-case names are kept for the whole-set members, as the rest of the game calls them.
#pragma warning disable IDE1006

    /// <summary>When present, only bindings matching it feed the actions.</summary>
    public BindingMask? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    /// <summary>When present, only these devices feed the actions.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<ControlScheme> controlSchemes => asset.ControlSchemes;

    public IReadOnlyList<ActionBinding> bindings => asset.Bindings;

#pragma warning restore IDE1006

    public ControlScheme KeyboardMouseScheme => Scheme(ref m_KeyboardMouseSchemeIndex, "Keyboard&Mouse");

    public ControlScheme GamepadScheme => Scheme(ref m_GamepadSchemeIndex, "Gamepad");

    public ControlScheme TouchScheme => Scheme(ref m_TouchSchemeIndex, "Touch");

    public ControlScheme JoystickScheme => Scheme(ref m_JoystickSchemeIndex, "Joystick");

    public ControlScheme XRScheme => Scheme(ref m_XRSchemeIndex, "XR");

    public Player1Actions Player1 => new(this);

    public Player2Actions Player2 => new(this);

    public UIActions UI => new(this);

    /// <summary>Switches all three maps on.</summary>
    public void Enable() => asset.Enable();

    /// <summary>Switches all three maps off.</summary>
    public void Disable() => asset.Disable();

    public void Dispose() => asset.Dispose();

    public bool Contains(MappedAction action) => asset.Contains(action);

    public IEnumerator<MappedAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>An action by "Map/Action", name or id; a miss is absent, or an error when <paramref name="throwIfNotFound"/>.</summary>
    public MappedAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>The index of the first binding matching <paramref name="bindingMask"/> and its action; −1 when none does.</summary>
    public int FindBinding(BindingMask bindingMask, out MappedAction? action) => asset.FindBinding(bindingMask, out action);

    private ControlScheme Scheme(ref int index, string name)
    {
        if (index == -1)
            index = asset.FindControlSchemeIndex(name);
        if (index < 0)
            throw new KeyNotFoundException($"The input layout has no control scheme '{name}'");
        return asset.ControlSchemes[index];
    }
}
