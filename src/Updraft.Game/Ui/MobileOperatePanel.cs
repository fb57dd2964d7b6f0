using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Stage;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The touch layer of a match: five action images that press player 1's actions while a finger holds them, five shape
/// images for looks, the on-screen joystick, and a settings button. Showing it switches the input manager to mobile
/// mode; the keyboard and the pad keep working beside it. The stick and the action images are drawn only while
/// <see cref="TouchControls"/> says so (by default once a touch has been seen); the pause button always is, but for a
/// replay, which shows none of the layer.
/// </summary>
public sealed class MobileOperatePanel : BasePanel
{
    public SceneObject? meleeAtk;
    public SceneObject? rangedAtk;
    public SceneObject? jump;
    public SceneObject? fall;
    public SceneObject? parry;
    public SceneObject? joyStick;
    public SceneObject? square;
    public SceneObject? triangle;
    public SceneObject? cross;
    public SceneObject? rightTriangle;
    public SceneObject? circle;

    private TouchKey[] touchKeys = [];
    private UiRect?[] actionRects = [];
    private TouchControls? touch;

    /// <summary>The canvas area of the battle stage: everything under the HUD strip, where a mouse press means "I play by touch".</summary>
    public static UiFrame StageView => new(
        UiFrame.Canvas.Min,
        new Vector2(UiFrame.Canvas.Max.X, (UiScreen.ReferenceHeight / 2f) - (CameraController.HudShare * UiScreen.ReferenceHeight)),
        UiFrame.Canvas.Pivot);

    /// <summary>Whether the stick and the action images are drawn now.</summary>
    public bool ActionsShown { get; private set; }

    /// <summary>
    /// Runs each time the panel becomes active, after control discovery: takes the images and the joystick, switches
    /// mobile mode on, shows them all, lets the input manager read the joystick, and wires the action images.
    /// </summary>
    protected override void OnActivate()
    {
        meleeAtk = ImageObject("MeleeAtk");
        rangedAtk = ImageObject("RangedAtk");
        jump = ImageObject("Jump");
        fall = ImageObject("Fall");
        parry = ImageObject("Parry");
        square = ImageObject("Square");
        triangle = ImageObject("Triangle");
        cross = ImageObject("Cross");
        rightTriangle = ImageObject("RightTriangle");
        circle = ImageObject("Circle");
        joyStick = Runtime.Scenes.FindComponent<OnScreenJoystick>()?.Owner;

        InputManager.Instance.InputPlatform(true);
        meleeAtk?.SetActive(true);
        rangedAtk?.SetActive(true);
        jump?.SetActive(true);
        fall?.SetActive(true);
        parry?.SetActive(true);
        joyStick?.SetActive(true);
        square?.SetActive(true);
        triangle?.SetActive(true);
        cross?.SetActive(true);
        rightTriangle?.SetActive(true);
        circle?.SetActive(true);
        InputManager.Instance.GetMobileJoystick();

        touchKeys =
        [
            new TouchKey(meleeAtk, FighterAction.Attack),
            new TouchKey(rangedAtk, FighterAction.Skill),
            new TouchKey(jump, FighterAction.Jump),
            new TouchKey(fall, FighterAction.Drop),
            new TouchKey(parry, FighterAction.Parry),
        ];
        foreach (var key in touchKeys)
            key.Wire();
        actionRects = [Rect(meleeAtk), Rect(rangedAtk), Rect(jump), Rect(fall), Rect(parry)];
        touch = TouchControls.Of(Runtime);
        touch.BattleView = StageView;
        touch.Layer = Owner;
        // In a replay the pause button pauses nothing: the match is the replay's to pause.
        PanelControls.Show(GetControl<UiButton>("Setting"), !TouchControls.ReplayPlaying);
        ShowActions(Wanted);
    }

    /// <summary>Runs every frame: the stick and the action images follow the touch controls' choice.</summary>
    protected override void OnFrame()
    {
        if (Wanted != ActionsShown)
            ShowActions(Wanted);
    }

    private bool Wanted => touch is not null && touch.DrawnInMatch;

    /// <summary>Runs each time the panel stops being active: a finger still on an action image lets go of its action.</summary>
    protected override void OnDeactivate()
    {
        foreach (var key in touchKeys)
            key.Unwire();
        touchKeys = [];
        if (touch is not null)
        {
            touch.BattleView = null;
            touch.Layer = null;
        }
    }

    private static UiRect? Rect(SceneObject? image) => image?.GetComponent<UiRect>();

    private void ShowActions(bool shown)
    {
        ActionsShown = shown;
        // A rectangle switched off is neither drawn nor found under a finger; its shape glyph goes with it.
        foreach (var rect in actionRects)
        {
            if (rect is not null && rect.Enabled != shown)
                rect.Enabled = shown;
        }
    }

    public override void OnClick(string objName)
    {
        // The first press pauses and opens the pause screen; the next closes it and resumes.
        if (objName == "Setting")
            GameManager.Instance.TogglePause();
    }

    private SceneObject? ImageObject(string name) => GetControl<UiImage>(name)?.Owner;

    /// <summary>
    /// One action image standing for a key: while a finger holds it, player 1's action is held as the key would be,
    /// so its started phase comes with the press and its canceled phase with the release.
    /// </summary>
    private sealed class TouchKey(SceneObject? image, FighterAction action)
    {
        private UiHoldArea? area;
        private MappedAction? held;

        public void Wire()
        {
            if (image is null)
                return;
            area = image.GetComponent<UiHoldArea>() ?? image.AddComponent<UiHoldArea>();
            area.Pressed += Press;
            area.Released += Release;
        }

        public void Unwire()
        {
            if (area is not null)
            {
                area.Pressed -= Press;
                area.Released -= Release;
            }
            Release();
        }

        private void Press()
        {
            if (held is not null || InputManager.Instance.Seat(PlayerIndex.P1)?.Button(action) is not { } pressed)
                return;
            // The action is remembered, so a set renewed during the hold still gets its release.
            held = pressed;
            held.PressVirtual();
        }

        private void Release()
        {
            held?.ReleaseVirtual();
            held = null;
        }
    }
}
