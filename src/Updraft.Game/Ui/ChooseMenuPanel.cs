using System.Globalization;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The character selection: pick the slot being edited, a character for it, and the stock, then "Begin" once at least
/// two slots show a preview. Every choice goes straight into the character manager's table; the stock label is the
/// value the stock buttons start from.
/// </summary>
public sealed class ChooseMenuPanel : BasePanel
{
    public const string PanelName = "ChooseMenuPanel";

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
        InitControls();
    }

    /// <summary>Starts editing at P1 with its highlight alone, and shows the manager's stock.</summary>
    public void InitControls()
    {
        SelectSlot(PlayerIndex.P1);
        WriteStock(CharacterManager.Instance.configLifeTime);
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
            case "AddStock":
                WriteStock(characters.InitPlayerConfigLifeTime(Math.Min(stock + 1, CharacterManager.MaxLifeTime)));
                break;
            case "MinusStock":
                WriteStock(characters.InitPlayerConfigLifeTime(Math.Max(stock - 1, CharacterManager.MinLifeTime)));
                break;
            case "Begin":
                if (!battleLoading && characterShowController is not null && characterShowController.exitedCharacterDict.Count >= 2)
                    BeginBattle();
                break;
            case "Back":
                UIManager.Instance.HidePanel(PanelName);
                UIManager.Instance.ShowPanel<BasePanel>(MainMenuPanel.PanelName, null, UILayer.Middle);
                characterShowController?.DeleteAllShowedCharacters();
                break;
            default:
                if (CharacterOfButton(objName) is { } character)
                    Choose(character);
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

    /// <summary>The match the table describes now: each slot's character, a person or the computer as the table marks it, and the chosen lives.</summary>
    public static MatchSetup SetupFromTable()
    {
        var characters = CharacterManager.Instance;
        var seats = new Seat[MatchSetup.MaxSeats];
        for (var slot = 0; slot < seats.Length; slot++)
        {
            seats[slot] = !characters.playerConfigs.TryGetValue((PlayerIndex)slot, out var config) || !Roster.Contains(config.configCharacterName)
                ? Seat.Nobody
                : config.isPlayer
                    ? Seat.Person(config.configCharacterName, device: slot)
                    : Seat.Computer(config.configCharacterName, config.seat.Level);
        }
        return new MatchSetup { Seats = seats, Lives = characters.configLifeTime };
    }

    private void BeginBattle()
    {
        battleLoading = true;
        UIManager.Instance.HidePanel(PanelName);
        characterShowController?.DeleteAllShowedCharacters();
        Match.Begin(Runtime, SetupFromTable());
    }

    private void Choose(CharacterName character)
    {
        CharacterManager.Instance.UpdatePlayerConfigName(playerIndex, character);
        if (characterShowController is null)
            Log.Error($"No CharacterShowController in the scene; {character} for {playerIndex} is chosen but not shown");
        else
            characterShowController.ShowCharacterInPosition(playerIndex, character);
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
