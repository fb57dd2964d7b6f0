/*
 * Wires receiver objects to the actions of three input maps and offers a small view struct over
 * each map. A view holds only a reference to its InputControl; the maps, actions and collections
 * of registered receivers live there, so copies of a view act on the same state. AddCallbacks
 * records a receiver and hooks its methods through Subscribe, while RemoveCallbacks and
 * SetCallbacks unhook them through UnregisterCallbacks and Unsubscribe. The record and the hooked
 * handlers must change together, because the record decides whether a later add or remove does
 * anything. Registering a receiver does not enable its map.
 */
using Updraft.Runtime.Input;

namespace Updraft.Game.Input;

/// <summary>Receives every phase of every action of map "Player1".</summary>
public interface IPlayer1Actions
{
    /// <summary>
    /// The same method is hooked to Started, Performed and Canceled, so an implementation that
    /// should act once per press has to tell the phases apart from the context.
    /// </summary>
    void OnMove(ActionEvent context);

    void OnJump(ActionEvent context);

    void OnFall(ActionEvent context);

    void OnAttack(ActionEvent context);

    void OnSkill(ActionEvent context);

    void OnParry(ActionEvent context);

    void OnPause(ActionEvent context);
}

/// <summary>Receives every phase of every action of map "Player2" (which has no pause).</summary>
public interface IPlayer2Actions
{
    /// <summary>
    /// The signatures match those of the Player1 interface. A class implementing both with ordinary
    /// public methods gets one shared body for the two players; explicit interface implementations
    /// keep them apart.
    /// </summary>
    void OnMove(ActionEvent context);

    void OnJump(ActionEvent context);

    void OnFall(ActionEvent context);

    void OnAttack(ActionEvent context);

    void OnSkill(ActionEvent context);

    void OnParry(ActionEvent context);
}

/// <summary>Receives every phase of every action of map "UI".</summary>
public interface IUIActions
{
    /// <summary>
    /// None of these methods has a default body, so a receiver interested only in Submit must still
    /// supply the other nine, empty if need be.
    /// </summary>
    void OnNavigate(ActionEvent context);

    void OnSubmit(ActionEvent context);

    void OnCancel(ActionEvent context);

    void OnPoint(ActionEvent context);

    void OnClick(ActionEvent context);

    void OnScrollWheel(ActionEvent context);

    void OnMiddleClick(ActionEvent context);

    void OnRightClick(ActionEvent context);

    void OnTrackedDevicePosition(ActionEvent context);

    void OnTrackedDeviceOrientation(ActionEvent context);
}

public sealed partial class InputControl
{
    /// <summary>Subscribes <paramref name="handler"/> to all three phases of <paramref name="action"/>.</summary>
    private static void Subscribe(MappedAction action, Action<ActionEvent> handler)
    {
        // One delegate goes onto three separate events, so a phase added here needs its
        // counterpart in Unsubscribe, or removed receivers would keep hearing it.
        action.Started += handler;
        action.Performed += handler;
        action.Canceled += handler;
    }

    /// <summary>
    /// Undoes one Subscribe call. The caller passes a newly created delegate, not the one first
    /// subscribed; this works because delegates compare equal when receiver and method are the
    /// same.
    /// </summary>
    private static void Unsubscribe(MappedAction action, Action<ActionEvent> handler)
    {
        action.Started -= handler;
        action.Performed -= handler;
        action.Canceled -= handler;
    }

    /// <summary>The view of map "Player1": its actions, switching, and receiver registration.</summary>
    public readonly struct Player1Actions(InputControl wrapper)
    {
        /// <summary>
        /// Null in a default view, which a struct permits without running the constructor; its
        /// members then throw NullReferenceException when used.
        /// </summary>
        private readonly InputControl m_Wrapper = wrapper;

        public MappedAction Move => m_Wrapper.m_Player1_Move;

        public MappedAction Jump => m_Wrapper.m_Player1_Jump;

        public MappedAction Fall => m_Wrapper.m_Player1_Fall;

        public MappedAction Attack => m_Wrapper.m_Player1_Attack;

        public MappedAction Skill => m_Wrapper.m_Player1_Skill;

        public MappedAction Parry => m_Wrapper.m_Player1_Parry;

        public MappedAction Pause => m_Wrapper.m_Player1_Pause;

        /// <summary>
        /// Looked up through the wrapper on each call, not stored in the view; Enable, Disable,
        /// enabled and the conversion to ActionMap go through here.
        /// </summary>
        public ActionMap Get() => m_Wrapper.m_Player1;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

#pragma warning disable IDE1006 // the layout's own name
        public bool enabled => Get().Enabled;
#pragma warning restore IDE1006

        /// <summary>
        /// Lets the view be passed wherever an ActionMap is expected.
        /// </summary>
        public static implicit operator ActionMap(Player1Actions set) => set.Get();

        /// <summary>Registers <paramref name="instance"/> for every phase of every action; a null or already registered receiver is ignored.</summary>
        public void AddCallbacks(IPlayer1Actions? instance)
        {
            // The Contains test keeps handlers single: without it, a second add would hook the
            // receiver twice and each phase would reach it twice.
            if (instance is null || m_Wrapper.m_Player1ActionsCallbackInterfaces.Contains(instance))
                return;
            m_Wrapper.m_Player1ActionsCallbackInterfaces.Add(instance);
            // Seven actions with three phases make 21 subscriptions per receiver. This list must
            // name the same actions as UnregisterCallbacks; one missing there would stay hooked
            // after removal and be doubled by the next add.
            Subscribe(Move, instance.OnMove);
            Subscribe(Jump, instance.OnJump);
            Subscribe(Fall, instance.OnFall);
            Subscribe(Attack, instance.OnAttack);
            Subscribe(Skill, instance.OnSkill);
            Subscribe(Parry, instance.OnParry);
            Subscribe(Pause, instance.OnPause);
        }

        /// <summary>Takes <paramref name="instance"/>'s handlers off every action, if it was registered.</summary>
        public void RemoveCallbacks(IPlayer1Actions? instance)
        {
            // Remove both tests and updates the record, so an unregistered receiver returns here
            // with no handler touched.
            if (instance is null || !m_Wrapper.m_Player1ActionsCallbackInterfaces.Remove(instance))
                return;
            UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every registered receiver by <paramref name="instance"/> (none when null).</summary>
        public void SetCallbacks(IPlayer1Actions? instance)
        {
            // Calls UnregisterCallbacks, not RemoveCallbacks, because the latter would take items
            // out of the collection while it is being enumerated.
            foreach (var item in m_Wrapper.m_Player1ActionsCallbackInterfaces)
                UnregisterCallbacks(item);
            // Must come before AddCallbacks. If the new receiver was already registered, its
            // handlers have just been taken off, and a leftover record would make AddCallbacks
            // return early and leave it deaf.
            m_Wrapper.m_Player1ActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// Only unhooks handlers and leaves the record alone; the callers take the receiver out of
        /// the collection themselves.
        /// </summary>
        private void UnregisterCallbacks(IPlayer1Actions instance)
        {
            Unsubscribe(Move, instance.OnMove);
            Unsubscribe(Jump, instance.OnJump);
            Unsubscribe(Fall, instance.OnFall);
            Unsubscribe(Attack, instance.OnAttack);
            Unsubscribe(Skill, instance.OnSkill);
            Unsubscribe(Parry, instance.OnParry);
            Unsubscribe(Pause, instance.OnPause);
        }
    }

    /// <summary>The view of map "Player2": its actions, switching, and receiver registration.</summary>
    public readonly struct Player2Actions(InputControl wrapper)
    {
        private readonly InputControl m_Wrapper = wrapper;

        public MappedAction Move => m_Wrapper.m_Player2_Move;

        public MappedAction Jump => m_Wrapper.m_Player2_Jump;

        public MappedAction Fall => m_Wrapper.m_Player2_Fall;

        public MappedAction Attack => m_Wrapper.m_Player2_Attack;

        public MappedAction Skill => m_Wrapper.m_Player2_Skill;

        public MappedAction Parry => m_Wrapper.m_Player2_Parry;

        public ActionMap Get() => m_Wrapper.m_Player2;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

#pragma warning disable IDE1006 // the layout's own name
        public bool enabled => Get().Enabled;
#pragma warning restore IDE1006

        public static implicit operator ActionMap(Player2Actions set) => set.Get();

        /// <summary>Registers <paramref name="instance"/> for every phase of every action; a null or already registered receiver is ignored.</summary>
        public void AddCallbacks(IPlayer2Actions? instance)
        {
            if (instance is null || m_Wrapper.m_Player2ActionsCallbackInterfaces.Contains(instance))
                return;
            m_Wrapper.m_Player2ActionsCallbackInterfaces.Add(instance);
            // Six actions here, so 18 subscriptions: this map has no Pause to hook.
            Subscribe(Move, instance.OnMove);
            Subscribe(Jump, instance.OnJump);
            Subscribe(Fall, instance.OnFall);
            Subscribe(Attack, instance.OnAttack);
            Subscribe(Skill, instance.OnSkill);
            Subscribe(Parry, instance.OnParry);
        }

        /// <summary>Takes <paramref name="instance"/>'s handlers off every action, if it was registered.</summary>
        public void RemoveCallbacks(IPlayer2Actions? instance)
        {
            // Receivers are recorded per map, so an object also registered for Player1 keeps those
            // handlers when it is removed here.
            if (instance is null || !m_Wrapper.m_Player2ActionsCallbackInterfaces.Remove(instance))
                return;
            UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every registered receiver by <paramref name="instance"/> (none when null).</summary>
        public void SetCallbacks(IPlayer2Actions? instance)
        {
            foreach (var item in m_Wrapper.m_Player2ActionsCallbackInterfaces)
                UnregisterCallbacks(item);
            // Example: with A and B registered, setting B unhooks both, empties the record, then
            // hooks B afresh, leaving B with a single set of handlers.
            m_Wrapper.m_Player2ActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        private void UnregisterCallbacks(IPlayer2Actions instance)
        {
            Unsubscribe(Move, instance.OnMove);
            Unsubscribe(Jump, instance.OnJump);
            Unsubscribe(Fall, instance.OnFall);
            Unsubscribe(Attack, instance.OnAttack);
            Unsubscribe(Skill, instance.OnSkill);
            Unsubscribe(Parry, instance.OnParry);
        }
    }

    /// <summary>The view of map "UI": its actions, switching, and receiver registration.</summary>
    public readonly struct UIActions(InputControl wrapper)
    {
        private readonly InputControl m_Wrapper = wrapper;

        public MappedAction Navigate => m_Wrapper.m_UI_Navigate;

        public MappedAction Submit => m_Wrapper.m_UI_Submit;

        public MappedAction Cancel => m_Wrapper.m_UI_Cancel;

        public MappedAction Point => m_Wrapper.m_UI_Point;

        public MappedAction Click => m_Wrapper.m_UI_Click;

        public MappedAction ScrollWheel => m_Wrapper.m_UI_ScrollWheel;

        public MappedAction MiddleClick => m_Wrapper.m_UI_MiddleClick;

        public MappedAction RightClick => m_Wrapper.m_UI_RightClick;

        public MappedAction TrackedDevicePosition => m_Wrapper.m_UI_TrackedDevicePosition;

        public MappedAction TrackedDeviceOrientation => m_Wrapper.m_UI_TrackedDeviceOrientation;

        public ActionMap Get() => m_Wrapper.m_UI;

        /// <summary>
        /// Switches the whole map, not single actions, and leaves the registered receivers as they
        /// are.
        /// </summary>
        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

#pragma warning disable IDE1006 // the layout's own name
        public bool enabled => Get().Enabled;
#pragma warning restore IDE1006

        public static implicit operator ActionMap(UIActions set) => set.Get();

        /// <summary>Registers <paramref name="instance"/> for every phase of every action; a null or already registered receiver is ignored.</summary>
        public void AddCallbacks(IUIActions? instance)
        {
            if (instance is null || m_Wrapper.m_UIActionsCallbackInterfaces.Contains(instance))
                return;
            // Recorded before the handlers are hooked, so a receiver that is added again meanwhile
            // is already seen as registered.
            m_Wrapper.m_UIActionsCallbackInterfaces.Add(instance);
            // Ten actions with three phases give 30 subscriptions; a new UI action needs a line
            // here, one in UnregisterCallbacks, a property and an interface method.
            Subscribe(Navigate, instance.OnNavigate);
            Subscribe(Submit, instance.OnSubmit);
            Subscribe(Cancel, instance.OnCancel);
            Subscribe(Point, instance.OnPoint);
            Subscribe(Click, instance.OnClick);
            Subscribe(ScrollWheel, instance.OnScrollWheel);
            Subscribe(MiddleClick, instance.OnMiddleClick);
            Subscribe(RightClick, instance.OnRightClick);
            Subscribe(TrackedDevicePosition, instance.OnTrackedDevicePosition);
            Subscribe(TrackedDeviceOrientation, instance.OnTrackedDeviceOrientation);
        }

        /// <summary>Takes <paramref name="instance"/>'s handlers off every action, if it was registered.</summary>
        public void RemoveCallbacks(IUIActions? instance)
        {
            if (instance is null || !m_Wrapper.m_UIActionsCallbackInterfaces.Remove(instance))
                return;
            UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every registered receiver by <paramref name="instance"/> (none when null).</summary>
        public void SetCallbacks(IUIActions? instance)
        {
            foreach (var item in m_Wrapper.m_UIActionsCallbackInterfaces)
                UnregisterCallbacks(item);
            m_Wrapper.m_UIActionsCallbackInterfaces.Clear();
            // With null, AddCallbacks returns at its first test, so the map ends up with no
            // registered receivers.
            AddCallbacks(instance);
        }

        /// <summary>
        /// Mirrors the list in AddCallbacks action for action. Handlers attached directly to an
        /// action, outside AddCallbacks, are not recorded and so are not removed by SetCallbacks.
        /// </summary>
        private void UnregisterCallbacks(IUIActions instance)
        {
            Unsubscribe(Navigate, instance.OnNavigate);
            Unsubscribe(Submit, instance.OnSubmit);
            Unsubscribe(Cancel, instance.OnCancel);
            Unsubscribe(Point, instance.OnPoint);
            Unsubscribe(Click, instance.OnClick);
            Unsubscribe(ScrollWheel, instance.OnScrollWheel);
            Unsubscribe(MiddleClick, instance.OnMiddleClick);
            Unsubscribe(RightClick, instance.OnRightClick);
            Unsubscribe(TrackedDevicePosition, instance.OnTrackedDevicePosition);
            Unsubscribe(TrackedDeviceOrientation, instance.OnTrackedDeviceOrientation);
        }
    }
}
