using System.Globalization;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Input;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The character selection: the four seats (a person on a device, the computer, nobody), a fighter for each slot and
/// the stock, then "Begin" once two seats have fighters. The keyboard and the mouse pick the slot being edited, cycle
/// any slot's seat and pick fighters; each device can also join by pressing (attack, or a pad's South), pick its own
/// slot's fighter with its own left and right (which then move no menu focus), and leave (its pause key, or a pad's
/// East or Back); a pad's Start begins, as does a keyboard half's attack pressed again once it has a fighter.
/// Under each computer's seat its level shows between a "-" and a "+" for the mouse; focused, Left and Right step it.
/// Every fighter choice goes straight into the character manager's table; the stock label is the value the stock
/// buttons start from.
/// </summary>
public sealed class ChooseMenuPanel : BasePanel
{
    public const string PanelName = "ChooseMenuPanel";

    /// <summary>The line that tells each device how to join and leave.</summary>
    public const string JoinHint = "Join: attack (J, Numpad 1 or ,) or a pad's South · pick with your own left / right · leave: your pause key, East or Back · begin: attack again or Start";

    /// <summary>The seats as they stand: as the players left them on the last visit, or made from the table's people on the first.</summary>
    public SeatPlan Seats { get; private set; } = new(1);

    private readonly bool[] padWasConnected = new bool[InputFrame.MaxGamepads];

    public UiButton? Back;
    public UiButton? Begin;
    public UiButton? AddStock;
    public UiButton? MinusStock;
    public UiButton? P1_point;
    public UiButton? P2_point;
    public UiButton? P3_point;
    public UiButton? P4_point;

    /// <summary>The fighter buttons, one per fighter of the roster in its order, named as <see cref="ButtonOf"/> says.</summary>
    public readonly List<UiButton?> characterButtons = [];

    /// <summary>The slot highlights "P1BG" … "P4BG".</summary>
    public UiImage? P1BG;
    public UiImage? P2BG;
    public UiImage? P3BG;
    public UiImage? P4BG;

    /// <summary>The stock label "StockNum".</summary>
    public UiText? StockNumberText;

    /// <summary>The slot being edited.</summary>
    public PlayerIndex playerIndex = PlayerIndex.P1;

    /// <summary>The scene's preview stands.</summary>
    public CharacterShowController? characterShowController;

    // Set by the first "Begin" that starts the battle: the load takes frames, and a second press meanwhile must not
    // start a second load.
    private bool battleLoading;

    /// <summary>True once "Begin" has started loading the battle.</summary>
    public bool IsBattleLoading => battleLoading;

    /// <summary>Runs once before the panel's first frame, after its creation and activation: controls, the stands, then <see cref="InitControls"/>.</summary>
    protected override void OnFirstFrame()
    {
        Back = GetControl<UiButton>("Back");
        Begin = GetControl<UiButton>("Begin");
        AddStock = GetControl<UiButton>("AddStock");
        MinusStock = GetControl<UiButton>("MinusStock");
        P1_point = GetControl<UiButton>("P1_point");
        P2_point = GetControl<UiButton>("P2_point");
        P3_point = GetControl<UiButton>("P3_point");
        P4_point = GetControl<UiButton>("P4_point");
        // Down from the settings button over the last column reaches that column's slot, not the seat under it.
        PersistentPanel.SettingsButton(Runtime)?.DownTo = P4_point;
        characterButtons.Clear();
        foreach (var character in Roster.Characters)
            characterButtons.Add(GetControl<UiButton>(ButtonOf(character)));
        P1BG = GetControl<UiImage>("P1BG");
        P2BG = GetControl<UiImage>("P2BG");
        P3BG = GetControl<UiImage>("P3BG");
        P4BG = GetControl<UiImage>("P4BG");
        StockNumberText = GetControl<UiText>("StockNum");
        characterShowController = Runtime.Scenes.FindComponent<CharacterShowController>();
        if (characterShowController is null)
            Log.Error("The menu scene has no CharacterShowController; no preview can be shown and \"Begin\" stays shut");
        // The seats the players set on an earlier visit stay; only the first visit starts from the start-up's people.
        Seats = KeptSeats.Of(Runtime).Copy() ?? StartUpSeats();
        Seats.Changed += OnSeatChanged;
        for (var i = 0; i < MatchSetup.MaxSeats; i++)
        {
            var slot = (PlayerIndex)i;
            if (GetControl<UiText>(LevelTextOf(slot))?.Owner.GetComponent<LevelPlate>() is { } plate)
                plate.Stepped += step => Seats.StepLevel(slot, step);
            ShowSeat(slot);
        }
        Log.Info($"Selection: {string.Join(" | ", Enumerable.Range(0, MatchSetup.MaxSeats).Select(i => SeatCaption((PlayerIndex)i)))}");
        InitControls();
        KeptSeats.Of(Runtime).Keep(Seats);
        MutePickKeys();
    }

    /// <summary>The seats the table was given at start-up: its first people, then computers at the start-up's level.</summary>
    private static SeatPlan StartUpSeats()
    {
        var people = 0;
        var table = CharacterManager.Instance.playerConfigs;
        while (people < MatchSetup.MaxSeats && table.TryGetValue((PlayerIndex)people, out var config) && config.isPlayer)
            people++;
        // The start-up's level (--cpu-level) sits on every seat of the table.
        return new SeatPlan(people, table.TryGetValue(PlayerIndex.P1, out var first) ? first.seat.Level : 0);
    }

    /// <summary>The line under "Fight!" that says why it did nothing.</summary>
    public const string BeginHintName = "BeginHint";

    /// <summary>What that line says, and for how many seconds.</summary>
    public const string FewerThanTwoText = "Pick at least two fighters first";

    public const float BeginHintSeconds = 2.5f;

    private double beginHintUntil = double.NegativeInfinity;

    /// <summary>The line under "Fight!" as it reads now: empty unless a press found fewer than two fighters.</summary>
    public string BeginHintText => GetControl<UiText>(BeginHintName)?.Text ?? "";

    /// <summary>Writes the line and the dark copies round it that make its rim: every text of the line's group.</summary>
    private void WriteHint(string text)
    {
        if (GetControl<UiText>(BeginHintName)?.Owner.Parent is not { } group)
            return;
        foreach (var child in group.Children)
        {
            if (child.GetComponent<UiText>() is { } line)
                line.Text = text;
        }
    }

    /// <summary>
    /// Runs each time the panel becomes active: the pads stop working the menus here, each works its own seat; once
    /// the controls are bound (from the first frame on), so do the seated keyboard halves' left and right keys.
    /// </summary>
    protected override void OnActivate()
    {
        UIManager.Instance.PadsWorkMenus = false;
        if (HasStarted)
            MutePickKeys();
    }

    /// <summary>Runs each time the panel stops being active: the pads and every key work the menus again.</summary>
    protected override void OnDeactivate()
    {
        UIManager.Instance.PadsWorkMenus = true;
        UIManager.Instance.MuteMenuKeys([]);
        pickKeysRevision = -1;
    }

    private readonly List<InputKey> pickKeys = new(2 * 2 * FighterBindings.SlotsPerAction);
    private long pickKeysRevision = -1;

    /// <summary>
    /// A seated keyboard half picks its fighter with its own left and right, so those keys stop moving the menu focus
    /// (one press, one thing); an unseated half's keys still work the menus. Taken again when a seat or a key changes.
    /// </summary>
    private void MutePickKeys()
    {
        var bindings = InputManager.Instance.Bindings;
        pickKeys.Clear();
        foreach (var half in KeyboardHalves)
        {
            if (Seats.SlotOf(half) is null)
                continue;
            for (var slot = 0; slot < FighterBindings.SlotsPerAction; slot++)
            {
                AddPickKey(bindings.Get(half.Kind, FighterAction.Left, slot));
                AddPickKey(bindings.Get(half.Kind, FighterAction.Right, slot));
            }
        }
        pickKeysRevision = bindings.Revision;
        UIManager.Instance.MuteMenuKeys(pickKeys);
    }

    // Read as DevicePresses reads a keyboard half's control, so a key is muted exactly when it picks.
    private void AddPickKey(string control)
    {
        if (control.Length > 0 && Enum.TryParse<InputKey>(control, out var key))
            pickKeys.Add(key);
    }

    private static readonly SeatDevice[] KeyboardHalves = [SeatDevice.KeysLeft, SeatDevice.KeysRight];

    /// <summary>Runs every frame while the screen is up: each device's own presses join, pick, leave and begin.</summary>
    protected override void OnFrame()
    {
        // The "why not" line goes once its time is up.
        if (Time.UnscaledTime >= beginHintUntil && GetControl<UiText>(BeginHintName) is { Text.Length: > 0 })
            WriteHint("");
        if (battleLoading)
            return;
        var input = Runtime.GetService<InputSystem>();
        var bindings = InputManager.Instance.Bindings;
        if (bindings.Revision != pickKeysRevision)
            MutePickKeys();
        WatchPads(input);
        for (var i = 0; i < JoinOrder.Length; i++)
        {
            var device = JoinOrder[i];
            if (!device.IsConnectedIn(input))
                continue;
            if (Seats.SlotOf(device) is not { } slot)
            {
                if (device.IsGamepad ? DevicePresses.WentDown(input, device, GamepadButton.ButtonSouth) : DevicePresses.WentDown(input, bindings, device, FighterAction.Attack))
                    Seats.Join(device);
                else if (device.IsGamepad && DevicePresses.WentDown(input, device, GamepadButton.ButtonEast))
                    UIManager.Instance.GoBack();
                continue;
            }
            if (device.IsGamepad
                ? DevicePresses.WentDown(input, device, GamepadButton.ButtonEast) || DevicePresses.WentDown(input, device, GamepadButton.Select)
                : DevicePresses.WentDown(input, bindings, device, FighterAction.Pause))
            {
                Seats.Leave(device);
                continue;
            }
            // A keyboard half has no Start, and with both halves seated no arrow reaches "Fight!": its attack pressed
            // again begins, once it has a fighter of its own (before that it would begin a match it sits out).
            if (!device.IsGamepad && DevicePresses.WentDown(input, bindings, device, FighterAction.Attack))
            {
                if (HasFighter(slot))
                    OnClick("Begin");
                continue;
            }
            if (DevicePresses.WentDown(input, bindings, device, FighterAction.Right))
                StepFighter(slot, +1);
            else if (DevicePresses.WentDown(input, bindings, device, FighterAction.Left))
                StepFighter(slot, -1);
            if (device.IsGamepad && DevicePresses.WentDown(input, device, GamepadButton.Start))
                OnClick("Begin");
        }
    }

    /// <summary>The devices that can join, in the order a glance reads them.</summary>
    private static readonly SeatDevice[] JoinOrder =
        [SeatDevice.KeysLeft, SeatDevice.KeysRight, SeatDevice.Gamepad(0), SeatDevice.Gamepad(1), SeatDevice.Gamepad(2), SeatDevice.Gamepad(3)];

    /// <summary>The name of a slot's seat button, such as "P1_seat".</summary>
    public static string SeatButtonOf(PlayerIndex slot) => $"P{(int)slot + 1}_seat";

    /// <summary>The line under a slot's seat button, where a computer's level goes, while the person's device is unplugged.</summary>
    public static string UnpluggedOf(PlayerIndex slot) => $"P{(int)slot + 1}_unplugged";

    public const string UnpluggedText = "unplugged";

    /// <summary>Width of the seat button's caption box (the icon takes the button's left end), and the caption's size.</summary>
    public const float SeatCaptionWidth = 290f;

    public const float SeatCaptionSize = 28f;

    /// <summary>The name of one of a slot's seat icons, such as "P1_seat_Pad".</summary>
    public static string SeatIconOf(PlayerIndex slot, string icon) => $"P{(int)slot + 1}_seat_{icon}";

    /// <summary>The name of a slot's level row, such as "P1_level": the level and its two buttons, shown for a computer's seat only.</summary>
    public static string LevelRowOf(PlayerIndex slot) => $"P{(int)slot + 1}_level";

    /// <summary>The name of the label of a slot's level, such as "P1_level_text".</summary>
    public static string LevelTextOf(PlayerIndex slot) => LevelRowOf(slot) + "_text";

    /// <summary>The name of the button that lowers (<paramref name="step"/> &lt; 0) or raises a slot's level, such as "P1_level_down".</summary>
    public static string LevelButtonOf(PlayerIndex slot, int step) => LevelRowOf(slot) + (step < 0 ? "_down" : "_up");

    /// <summary>The line over a slot's stand that says it takes no part in the match the screen describes now.</summary>
    public static string SitOutOf(PlayerIndex slot) => $"P{(int)slot + 1}_sitout";

    /// <summary>The line under <see cref="SitOutOf"/> for a slot with a player but no fighter.</summary>
    public static string NoFighterOf(PlayerIndex slot) => $"P{(int)slot + 1}_nofighter";

    public const string SitOutText = "Sits out";

    public const string NoFighterText = "no fighter picked";

    /// <summary>Whether the slot's "Sits out" line is up: its seat is nobody's, or it has no fighter.</summary>
    public bool SaysSitsOut(PlayerIndex slot) => IsShown(SitOutOf(slot));

    /// <summary>Whether the slot's "unplugged" line is up: a person's seat whose device is not plugged in.</summary>
    public bool SaysUnplugged(PlayerIndex slot) => IsShown(UnpluggedOf(slot));

    /// <summary>Whether the slot's "no fighter picked" line is up: a person or computer seat without a fighter.</summary>
    public bool SaysNoFighter(PlayerIndex slot) => IsShown(NoFighterOf(slot));

    private static bool HasFighter(PlayerIndex slot) =>
        CharacterManager.Instance.playerConfigs.TryGetValue(slot, out var config) && Roster.Contains(config.configCharacterName);

    private bool IsShown(string line) => GetControl<UiText>(line)?.Owner.Parent is { ActiveSelf: true };

    /// <summary>
    /// Says over the slot's stand when it will not play: a seat that is nobody's, or one that has no fighter picked
    /// (which <see cref="CurrentSetup"/> leaves out as well), so a match with fewer fighters surprises nobody.
    /// </summary>
    private void ShowSitOut(PlayerIndex slot)
    {
        var picked = HasFighter(slot);
        var nobody = Seats.KindOf(slot) == SeatKind.Nobody;
        // The line sits in a group with its rim; the group shows and hides the whole.
        GetControl<UiText>(SitOutOf(slot))?.Owner.Parent?.SetActive(nobody || !picked);
        GetControl<UiText>(NoFighterOf(slot))?.Owner.Parent?.SetActive(!nobody && !picked);
    }

    /// <summary>What a slot's level label says, such as "Lv 5".</summary>
    public static string LevelCaption(int level) => $"Lv {level.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The devices a seat can be cycled onto now: both keyboard halves and every connected pad.</summary>
    public IReadOnlyList<SeatDevice> AvailableDevices()
    {
        var input = Runtime.GetService<InputSystem>();
        var available = new List<SeatDevice>(JoinOrder.Length);
        foreach (var device in JoinOrder)
        {
            if (device.IsConnectedIn(input))
                available.Add(device);
        }
        return available;
    }

    /// <summary>What a slot's seat button says now, its two lines in one: "Person · Pad 3 (unplugged)".</summary>
    public string SeatCaption(PlayerIndex slot)
    {
        var text = Seats.Describe(slot);
        if (IsUnplugged(slot))
            text += $" ({UnpluggedText})";
        return text;
    }

    private bool IsUnplugged(PlayerIndex slot) =>
        Seats.KindOf(slot) == SeatKind.Person && !Seats.DeviceOf(slot).IsConnectedIn(Runtime.GetService<InputSystem>());

    private void OnSeatChanged(PlayerIndex slot)
    {
        KeptSeats.Of(Runtime).Keep(Seats);
        MutePickKeys();
        ShowSeat(slot);
        Log.Info(Seats.KindOf(slot) == SeatKind.Computer ? $"Seat {slot}: {SeatCaption(slot)}, level {Seats.LevelOf(slot)}" : $"Seat {slot}: {SeatCaption(slot)}");
    }

    private void ShowSeat(PlayerIndex slot)
    {
        if (GetControl<UiButton>(SeatButtonOf(slot)) is not { } button)
            return;
        // "Unplugged" goes on a line of its own under the button, where a person's seat shows no level: in one line
        // with the longest device name it filled the caption box from edge to edge.
        if (button.Owner.FindChild("Caption")?.GetComponent<UiText>() is { } caption)
            caption.Text = Seats.Describe(slot);
        GetControl<UiText>(UnpluggedOf(slot))?.Owner.Parent?.SetActive(IsUnplugged(slot));
        // A fighter picked for a seat that is nobody's stays on its stand, faded: it takes no part in the match.
        characterShowController?.SetSittingOut(slot, Seats.KindOf(slot) == SeatKind.Nobody);
        var icon = Seats.IconOf(slot);
        foreach (var name in SeatPlan.Icons)
            button.Owner.FindChild(SeatIconOf(slot, name))?.SetActive(name == icon);
        if (GetControl<UiText>(LevelTextOf(slot)) is { } level)
        {
            level.Text = LevelCaption(Seats.LevelOf(slot));
            level.Owner.Parent?.SetActive(Seats.KindOf(slot) == SeatKind.Computer);
        }
        ShowSitOut(slot);
    }

    private void WatchPads(InputSystem input)
    {
        for (var pad = 0; pad < padWasConnected.Length; pad++)
        {
            var connected = input.Gamepads[pad].Connected;
            if (connected == padWasConnected[pad])
                continue;
            padWasConnected[pad] = connected;
            // A seated pad that comes or goes keeps its seat; only what the seat says changes.
            if (Seats.SlotOf(SeatDevice.Gamepad(pad)) is { } slot)
                ShowSeat(slot);
        }
    }

    private void StepFighter(PlayerIndex slot, int step)
    {
        var roster = Roster.Characters;
        var current = CharacterManager.Instance.playerConfigs.TryGetValue(slot, out var config) ? config.configCharacterName : CharacterName.non;
        var at = -1;
        for (var i = 0; i < roster.Count; i++)
        {
            if (roster[i] == current)
                at = i;
        }
        var next = at < 0 ? (step > 0 ? 0 : roster.Count - 1) : (at + step + roster.Count) % roster.Count;
        ChooseFor(slot, roster[next]);
    }

    /// <summary>Starts editing at P1 with its highlight alone, shows the manager's stock, and brings the last match's picks back.</summary>
    public void InitControls()
    {
        SelectSlot(PlayerIndex.P1);
        WriteStock(CharacterManager.Instance.configLifeTime);
        RestoreLastPicks();
    }

    /// <summary>The last match of this process, if any: its fighters on their slots (person or computer as they were) and its lives.</summary>
    private void RestoreLastPicks()
    {
        if (MatchHistory.Of(Runtime).Last is not { } last)
            return;
        var characters = CharacterManager.Instance;
        WriteStock(characters.InitPlayerConfigLifeTime(last.Lives));
        for (var slot = PlayerIndex.P1; slot <= PlayerIndex.P4; slot++)
        {
            var seat = last.SeatOf(slot);
            if (!seat.Plays || !characters.playerConfigs.TryGetValue(slot, out var config))
                continue;
            // A device another seat holds now keeps its place; this seat then stays as the screen made it.
            if (Seats.TrySet(slot, seat.Kind, seat.Device))
            {
                config.seat = seat;
                config.isPlayer = seat.Kind == SeatKind.Person;
                if (seat.Kind == SeatKind.Computer)
                    Seats.SetLevel(slot, seat.Level);
            }
            ChooseFor(slot, seat.Character);
        }
    }

    private void SayWhyNot(string why)
    {
        WriteHint(why);
        beginHintUntil = Time.UnscaledTime + BeginHintSeconds;
    }

    public override void OnClick(string objName)
    {
        // Arrived this frame and not yet drawn: a press now was aimed at the screen before, and the controls and the
        // stands are only bound on the first frame.
        if (!HasStarted)
            return;
        var characters = CharacterManager.Instance;
        var stock = ReadStock();
        switch (objName)
        {
            case "P1_point":
                SelectSlot(PlayerIndex.P1);
                break;
            case "P2_point":
                SelectSlot(PlayerIndex.P2);
                break;
            case "P3_point":
                SelectSlot(PlayerIndex.P3);
                break;
            case "P4_point":
                SelectSlot(PlayerIndex.P4);
                break;
            case "P1_seat":
                Seats.Cycle(PlayerIndex.P1, AvailableDevices());
                break;
            case "P2_seat":
                Seats.Cycle(PlayerIndex.P2, AvailableDevices());
                break;
            case "P3_seat":
                Seats.Cycle(PlayerIndex.P3, AvailableDevices());
                break;
            case "P4_seat":
                Seats.Cycle(PlayerIndex.P4, AvailableDevices());
                break;
            case "AddStock":
                WriteStock(characters.InitPlayerConfigLifeTime(Math.Min(stock + 1, CharacterManager.MaxLifeTime)));
                break;
            case "MinusStock":
                WriteStock(characters.InitPlayerConfigLifeTime(Math.Max(stock - 1, CharacterManager.MinLifeTime)));
                break;
            case "Begin":
                if (battleLoading || characterShowController is null)
                    break;
                if (characterShowController.exitedCharacterDict.Count >= 2 && CurrentSetup().Problem is null)
                    BeginBattle();
                else
                    SayWhyNot(characterShowController.exitedCharacterDict.Count < 2 ? FewerThanTwoText : CurrentSetup().Problem ?? FewerThanTwoText);
                break;
            case "Back":
                UIManager.Instance.HidePanel(PanelName);
                UIManager.Instance.ShowPanel<BasePanel>(MainMenuPanel.PanelName, null, UILayer.Middle);
                characterShowController?.DeleteAllShowedCharacters();
                break;
            default:
                if (CharacterOfButton(objName) is { } character)
                    Choose(character);
                else if (LevelStepOf(objName) is ({ } slot, var step))
                    Seats.StepLevel(slot, step);
                break;
        }
    }

    /// <summary>The name of the button that picks <paramref name="character"/>, such as "vorla_pos".</summary>
    public static string ButtonOf(CharacterName character) => Roster.Word(character) + ButtonSuffix;

    private const string ButtonSuffix = "_pos";

    private static CharacterName? CharacterOfButton(string objName) =>
        objName.EndsWith(ButtonSuffix, StringComparison.Ordinal) && Roster.TryParse(objName[..^ButtonSuffix.Length], out var character)
            ? character
            : null;

    private static (PlayerIndex? Slot, int Step) LevelStepOf(string objName)
    {
        for (var slot = PlayerIndex.P1; slot <= PlayerIndex.P4; slot++)
        {
            if (objName == LevelButtonOf(slot, -1))
                return (slot, -1);
            if (objName == LevelButtonOf(slot, +1))
                return (slot, +1);
        }
        return (null, 0);
    }

    /// <summary>The match the screen describes now: the seats, each slot's fighter from the table, and the chosen lives.</summary>
    public MatchSetup CurrentSetup()
    {
        var characters = CharacterManager.Instance;
        var fighters = new CharacterName[MatchSetup.MaxSeats];
        for (var slot = 0; slot < fighters.Length; slot++)
        {
            if (characters.playerConfigs.TryGetValue((PlayerIndex)slot, out var config))
                fighters[slot] = config.configCharacterName;
        }
        return Seats.ToSetup(fighters, characters.configLifeTime);
    }

    private void BeginBattle()
    {
        battleLoading = true;
        UIManager.Instance.HidePanel(PanelName);
        characterShowController?.DeleteAllShowedCharacters();
        Match.Begin(Runtime, CurrentSetup());
    }

    private void Choose(CharacterName character) => ChooseFor(playerIndex, character);

    private void ChooseFor(PlayerIndex slot, CharacterName character)
    {
        CharacterManager.Instance.UpdatePlayerConfigName(slot, character);
        ShowSitOut(slot);
        if (characterShowController is null)
            Log.Error($"No CharacterShowController in the scene; {character} for {slot} is chosen but not shown");
        else
            characterShowController.ShowCharacterInPosition(slot, character);
    }

    private void SelectSlot(PlayerIndex slot)
    {
        playerIndex = slot;
        PanelControls.Show(P1BG, slot == PlayerIndex.P1);
        PanelControls.Show(P2BG, slot == PlayerIndex.P2);
        PanelControls.Show(P3BG, slot == PlayerIndex.P3);
        PanelControls.Show(P4BG, slot == PlayerIndex.P4);
    }

    /// <summary>The stock as the label shows it; a label that holds no whole number reads as the manager's stock.</summary>
    private int ReadStock()
    {
        var text = StockNumberText?.Text;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stock))
            return stock;
        var fallback = CharacterManager.Instance.configLifeTime;
        Log.Error($"The stock label \"StockNum\" reads '{text ?? "(missing)"}', not a whole number; {fallback} is used");
        return fallback;
    }

    private void WriteStock(int stock)
    {
        if (StockNumberText is not null)
            StockNumberText.Text = stock.ToString(CultureInfo.InvariantCulture);
    }
}
