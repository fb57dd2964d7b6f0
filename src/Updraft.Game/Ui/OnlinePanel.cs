using System.Globalization;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Settings;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The online screen, opened by the title's "Online match". Before a room: a name (kept in the settings), Host (a room
/// on this machine: its addresses, port and code are shown to pass on) or Join (the host's address and code typed or
/// pasted). In a room: the four seats with their people's names (plain text, as they came), this peer's own fighter,
/// and on the host the empty seats (computer or nobody), the lives and "Fight!", enabled with two fighters or more.
/// Every peer's match begins when the host's start arrives; this screen then goes. Back (or Escape) leaves the room,
/// and from outside a room goes back to the title.
/// </summary>
public sealed class OnlinePanel : BasePanel
{
    public const string PanelName = "OnlinePanel";

    /// <summary>The settings key of the name a person goes online with.</summary>
    public const string NameKey = "online.name";

    public const string NameField = "NameField";
    public const string AddressField = "AddressField";
    public const string CodeField = "CodeField";
    public const string StatusLine = "Status";

    private static readonly Rgba ProblemColor = new(1f, 0.55f, 0.45f);
    private static readonly Rgba NewsColor = new(0.62f, 0.85f, 1f);

    private readonly OnlineSeat[] shownSeats = new OnlineSeat[IOnlinePlay.Seats];
    private IOnlinePlay? online;
    private UiTextField? nameField;
    private UiTextField? addressField;
    private UiTextField? codeField;
    private OnlinePhase? shownPhase;
    private string? shownLookingUp;
    private string? shownProblem;
    private int shownLives = -1;
    private bool shownCanBegin;

    /// <summary>The most characters the host's address field takes.</summary>
    public const int AddressChars = 60;

    /// <summary>The port a room is hosted on: the one the game was started with (<see cref="OnlineStart"/>), else the usual one.</summary>
    public int PortToHost => Runtime.TryGetService<OnlineStart>()?.Port ?? IOnlinePlay.DefaultPort;

    /// <summary>Whether the host's address field takes <paramref name="c"/>: what a name, an IPv4 or a bracketed IPv6 address with its port is made of.</summary>
    public static bool AddressTakes(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '[' or ']' or '-';

    /// <summary>Whether the room code field takes <paramref name="c"/>.</summary>
    public static bool CodeTakes(char c) => char.IsAsciiLetterOrDigit(c);

    /// <summary>The label of seat <paramref name="seat"/>'s line, such as "Seat1".</summary>
    public static string SeatLine(int seat) => "Seat" + (seat + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The host's button that sets seat <paramref name="seat"/> to a computer or nobody.</summary>
    public static string SeatButton(int seat) => "SeatKind" + (seat + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs once before the panel's first frame: the fields are found, the name comes back from the settings.</summary>
    protected override void OnFirstFrame()
    {
        Find();
        Refresh();
        Runtime.TryGetService<UiSystem>()?.Focus(nameField is { Text.Length: > 0 } ? GetControl<UiButton>("Host") : nameField);
    }

    /// <summary>Finds the session and the fields once; a press may come before the first frame.</summary>
    private void Find()
    {
        if (online is not null)
            return;
        online = Runtime.TryGetService<IOnlinePlay>();
        nameField = Owner.FindChild(NameField)?.GetComponent<UiTextField>();
        addressField = Owner.FindChild(AddressField)?.GetComponent<UiTextField>();
        codeField = Owner.FindChild(CodeField)?.GetComponent<UiTextField>();
        if (addressField is not null)
            addressField.Allows = AddressTakes;
        if (codeField is not null)
            codeField.Allows = CodeTakes;
        if (nameField is not null)
        {
            nameField.Text = Runtime.TryGetService<SettingsStore>()?.GetString(NameKey, "") ?? "";
            nameField.Changed += text => Runtime.TryGetService<SettingsStore>()?.SetString(NameKey, text);
        }
    }

    /// <summary>Fills the join fields, as the command line's --join does; the next Join press uses them.</summary>
    public void Prefill(string address, string code)
    {
        Find();
        if (addressField is not null)
            addressField.Text = address;
        if (codeField is not null)
            codeField.Text = code;
    }

    protected override void OnFrame()
    {
        if (online is null)
            return;
        if (online.Phase == OnlinePhase.Playing)
        {
            // The match has begun (the battle scene is loading): this screen has done its part.
            UIManager.Instance.HidePanel(PanelName);
            return;
        }
        if (Changed())
            Refresh();
    }

    public override void OnClick(string objName)
    {
        Find();
        if (online is null)
            return;
        switch (objName)
        {
            case "Host":
                online.Host(PortToHost, nameField?.Text ?? "");
                break;
            case "Join":
                online.Join(addressField?.Text ?? "", codeField?.Text ?? "", nameField?.Text ?? "");
                break;
            case "Start":
                online.Begin();
                break;
            case "Back":
                var wasInRoom = online.Phase is OnlinePhase.Room or OnlinePhase.Connecting;
                online.Leave();
                if (wasInRoom)
                    break;
                UIManager.Instance.HidePanel(PanelName);
                UIManager.Instance.ShowPanel<BasePanel>(MainMenuPanel.PanelName, null, UILayer.Middle);
                return;
            case "PrevFighter":
                PickNext(-1);
                break;
            case "NextFighter":
                PickNext(1);
                break;
            case "MinusLives":
                online.SetLives(online.Lives - 1);
                break;
            case "AddLives":
                online.SetLives(online.Lives + 1);
                break;
            default:
                for (var i = 0; i < IOnlinePlay.Seats; i++)
                {
                    if (objName == SeatButton(i))
                        online.SetSeat(i, online.SeatAt(i).Kind == OnlineSeatKind.Computer ? OnlineSeatKind.Nobody : OnlineSeatKind.Computer);
                }
                break;
        }
        Refresh();
    }

    private void PickNext(int step)
    {
        for (var i = 0; i < IOnlinePlay.Seats; i++)
        {
            var seat = online!.SeatAt(i);
            if (seat.Mine)
            {
                online.Pick((seat.Character + step + Roster.Characters.Count) % Roster.Characters.Count);
                return;
            }
        }
    }

    private bool Changed()
    {
        if (online!.Phase != shownPhase || !ReferenceEquals(online.Problem, shownProblem) || online.Lives != shownLives || online.CanBegin != shownCanBegin
            || !ReferenceEquals(online.LookingUp, shownLookingUp))
            return true;
        for (var i = 0; i < shownSeats.Length; i++)
        {
            if (online.SeatAt(i) != shownSeats[i])
                return true;
        }
        return false;
    }

    /// <summary>Brings every line and button up to date with the session; runs only when something changed.</summary>
    private void Refresh()
    {
        if (online is null)
            return;
        var phase = online.Phase;
        shownPhase = phase;
        shownProblem = online.Problem;
        shownLives = online.Lives;
        shownCanBegin = online.CanBegin;
        shownLookingUp = online.LookingUp;
        var inRoom = phase is OnlinePhase.Room or OnlinePhase.Connecting;
        foreach (var name in (ReadOnlySpan<string>)["NameLabel", "AddressLabel", "CodeLabel"])
            PanelControls.Show(GetControl<UiText>(name), !inRoom);
        PanelControls.Show(nameField, !inRoom);
        PanelControls.Show(addressField, !inRoom);
        PanelControls.Show(codeField, !inRoom);
        PanelControls.Show(GetControl<UiButton>("Host"), !inRoom);
        PanelControls.Show(GetControl<UiButton>("Join"), !inRoom);

        var room = phase == OnlinePhase.Room;
        PanelControls.Show(GetControl<UiText>("RoomInfo"), inRoom);
        if (GetControl<UiText>("RoomInfo") is { } info)
        {
            info.Text = online.IsHost
                ? $"Room code {online.Code}  ·  friends join {string.Join(" or ", online.Addresses)} on port {online.Port}"
                // The address as typed: a slip in it is what a join that hangs or fails most often comes down to.
                : $"Room {online.Code}  ·  host {addressField?.Text}";
        }
        var mine = -1;
        for (var i = 0; i < IOnlinePlay.Seats; i++)
        {
            var seat = shownSeats[i] = online.SeatAt(i);
            if (seat.Mine)
                mine = i;
            var line = GetControl<UiText>(SeatLine(i));
            PanelControls.Show(line, room);
            if (line is not null)
                line.Text = SeatText(i, seat);
            var button = GetControl<UiButton>(SeatButton(i));
            PanelControls.Show(button, room && online.IsHost && seat.Kind != OnlineSeatKind.Person);
            if (button?.Owner.FindChild("Caption")?.GetComponent<UiText>() is { } caption)
                caption.Text = seat.Kind == OnlineSeatKind.Computer ? "Computer" : "Nobody";
        }
        PanelControls.Show(GetControl<UiButton>("PrevFighter"), room && mine >= 0);
        PanelControls.Show(GetControl<UiButton>("NextFighter"), room && mine >= 0);
        PanelControls.Show(GetControl<UiText>("FighterName"), room && mine >= 0);
        if (mine >= 0 && GetControl<UiText>("FighterName") is { } fighter)
            fighter.Text = "You: " + FighterWord(shownSeats[mine].Character);
        PanelControls.Show(GetControl<UiButton>("MinusLives"), room && online.IsHost);
        PanelControls.Show(GetControl<UiButton>("AddLives"), room && online.IsHost);
        PanelControls.Show(GetControl<UiText>("LivesNum"), room);
        if (GetControl<UiText>("LivesNum") is { } lives)
            lives.Text = online.Lives == 1 ? "1 life" : $"{online.Lives} lives";
        PanelControls.Show(GetControl<UiButton>("Start"), room && online.IsHost);
        if (GetControl<UiButton>("Start") is { } start)
            start.Interactable = online.CanBegin;

        if (GetControl<UiText>(StatusLine) is { } status)
        {
            status.Color = online.Problem is null ? NewsColor : ProblemColor;
            status.Text = online.Problem ?? phase switch
            {
                OnlinePhase.Connecting when shownLookingUp is { } name => $"Looking up {name}...",
                OnlinePhase.Connecting => "Asking the host to let us in...",
                OnlinePhase.Room when online.IsHost => online.CanBegin ? "Fight! begins the match for everyone" : "Waiting for a friend to join (or seat a computer)",
                OnlinePhase.Room => "Pick your fighter; the host starts the match",
                _ => "Host a room, or type a host's address and room code and Join",
            };
        }
    }

    private static string SeatText(int index, OnlineSeat seat) => seat.Kind switch
    {
        OnlineSeatKind.Person => $"P{index + 1}   {seat.Name}{(seat.Mine ? " (you)" : "")}   ·   {FighterWord(seat.Character)}",
        OnlineSeatKind.Computer => $"P{index + 1}   computer   ·   {FighterWord(seat.Character)}",
        _ => $"P{index + 1}   empty",
    };

    private static string FighterWord(int character)
    {
        if ((uint)character >= (uint)Roster.Characters.Count)
            return "?";
        return Roster.Title(Roster.Characters[character]);
    }
}
