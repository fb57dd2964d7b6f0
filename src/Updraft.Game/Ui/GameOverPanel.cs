using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Fighters;
using Updraft.Game.Replays;
using Updraft.Runtime.Routines;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The ranking after a match: takes the drop-out order, the winner first, puts a ranking model of each fighter's
/// character on the battle scene's podium points with its player label, and after a short wait offers "Continue",
/// which returns to the menu, and, when the match was recorded, "Watch replay", which plays it again from the menu.
/// </summary>
public sealed class GameOverPanel : BasePanel
{
    public const string PanelName = "GameOverPanel";

    /// <summary>The scene "Continue" loads.</summary>
    public const string MenuSceneName = "MenuScene";

    /// <summary>Seconds of game time before "Continue" and "Rematch" appear.</summary>
    public const float ContinueDelay = 1.5f;

    /// <summary>Seconds of game time a computer-only demo waits on the results, once the buttons show, before its rematch.</summary>
    public const float DemoRematchDelay = 4f;

    /// <summary>The button "Rematch".</summary>
    public UiButton? rematchBtn;

    public const string RankFolder = "Characters/CharacterInRank/";

    /// <summary>The button that watches the match just played again.</summary>
    public const string WatchReplayButton = "WatchReplay";

    /// <summary>The line under the heading that names the winner.</summary>
    public const string WinnerLine = "WinnerLine";

    /// <summary>The line about the room after an online match: who left, or that the rematch waits for the host.</summary>
    public const string RoomLine = "RoomLine";

    /// <summary>What a guest's line says after its Rematch, until the host begins one.</summary>
    public const string WaitingForHost = "Waiting for the host to start the rematch...";

    /// <summary>The button "Continue".</summary>
    public UiButton? continueBtn;

    /// <summary>Canvas y (from the lower edge) of the row of buttons, and the distance from one button's middle to the next.</summary>
    public const float ButtonRowY = 95f;

    public const float ButtonGap = 460f;

    /// <summary>
    /// Canvas x (from the left edge) of the middle of the <paramref name="index"/>th of <paramref name="count"/> buttons
    /// shown: the row is centred under the podium whichever of them show.
    /// </summary>
    public static float ButtonX(int count, int index) => 960f + ((index - ((count - 1) / 2f)) * ButtonGap);

    /// <summary>The button "Watch replay", shown with "Continue" when the match just played was recorded.</summary>
    public UiButton? watchReplayBtn;

    /// <summary>The battle scene's object "CharacterShow" that holds the podium points.</summary>
    public SceneObject? CharacterShow;

    public SceneObject? rankFirst;
    public SceneObject? rankSecond;
    public SceneObject? rankThird;
    public SceneObject? rankFourth;

    /// <summary>The ranking, first place first.</summary>
    public List<Character> loadedCharacter = [];

    // "Continue" starts one scene load; a second press before the switch would start another.
    private bool leaving;

    // After an online match: the room's line as shown, whether this guest asked for the rematch, and whether the
    // buttons are up yet.
    private UiText? roomLine;
    private bool waitingForHost;
    private bool buttonsShown;

    // The row's buttons in their order from the left: "Rematch", "Continue", "Watch replay".
    private readonly UiButton?[] row = new UiButton?[3];

    /// <summary>Runs once before the panel's first frame, after its creation and activation: builds the ranking and starts the wait for "Continue".</summary>
    protected override void OnFirstFrame()
    {
        continueBtn = GetControl<UiButton>("Continue");
        rematchBtn = GetControl<UiButton>("Rematch");
        PanelControls.Show(continueBtn, false);
        PanelControls.Show(rematchBtn, false);
        watchReplayBtn = GetControl<UiButton>(WatchReplayButton);
        PanelControls.Show(watchReplayBtn, false);
        row[0] = rematchBtn;
        row[1] = continueBtn;
        row[2] = watchReplayBtn;
        roomLine = GetControl<UiText>(RoomLine);

        CharacterShow = Runtime.Scenes.Find("CharacterShow");
        rankFirst = CharacterShow?.FindChild("Point1");
        rankSecond = CharacterShow?.FindChild("Point2");
        rankThird = CharacterShow?.FindChild("Point3");
        rankFourth = CharacterShow?.FindChild("Point4");
        if (CharacterShow is null)
            Log.Error("The scene has no \"CharacterShow\"; the ranking models cannot be shown");

        var stack = CharacterManager.Instance.gameOverInfo;
        Log.Info($"Results for {stack.Count} fighter(s)");
        loadedCharacter = [];
        while (stack.Count > 0)
            loadedCharacter.Add(stack.Pop());

        for (var place = 0; place < loadedCharacter.Count; place++)
            PlaceModel(loadedCharacter[place], place);
        if (GetControl<UiText>(WinnerLine) is { } winnerLine)
            winnerLine.Text = loadedCharacter.Count == 0 ? "" : WinnerCaptionOf(loadedCharacter[0]);

        StartRoutine(ShowContinueLater());
    }

    public override void OnClick(string objName)
    {
        switch (objName)
        {
            case "Continue":
                Leave(rematch: false);
                break;
            case "Rematch":
                Leave(rematch: true);
                break;
            case WatchReplayButton:
                WatchAgain();
                break;
        }
    }

    /// <summary>
    /// Runs every frame after the first. After an online match the room's line follows the room, the rematch is
    /// offered while the room can have one, and a guest follows the rematch the host begins.
    /// </summary>
    protected override void OnFrame()
    {
        if (Online is not { } online)
            return;
        var line = waitingForHost && online.CanRematch ? WaitingForHost : online.Notice ?? "";
        if (roomLine is not null && roomLine.Text != line)
            roomLine.Text = line;
        if (buttonsShown && rematchBtn is not null && rematchBtn.Owner.ActiveSelf != online.CanRematch)
        {
            PanelControls.Show(rematchBtn, online.CanRematch);
            LayOutRow();
        }
        if (online.RematchBegun && !leaving)
            Leave(rematch: true);
    }

    /// <summary>
    /// The line that names the winner by seat and fighter, "P2 · Zelto wins"; a computer's seat says it is one
    /// ("P2 (computer) · Zelto wins"). After an online match a person's seat goes by the name the room shows,
    /// "Bo · Zelto wins" ("Bo (you) · …" on the winner's own machine); a blank name falls back to the seat.
    /// </summary>
    public static string WinnerCaption(PlayerIndex slot, CharacterName character, SeatKind kind, OnlineSeat? online = null)
    {
        string who;
        if (online is { Kind: OnlineSeatKind.Person } person && !string.IsNullOrWhiteSpace(person.Name))
        {
            who = person.Name.Trim() + (person.Mine ? " (you)" : "");
        }
        else
        {
            // Online the room says who sat where, unless the seat is empty now (its person left); else the match's seat.
            var computer = online is { Kind: not OnlineSeatKind.Nobody } seat ? seat.Kind == OnlineSeatKind.Computer : kind == SeatKind.Computer;
            who = PlayerIndexText.LabelOf(slot) + (computer ? " (computer)" : "");
        }
        return $"{who} · {Roster.Title(character)} wins";
    }

    private string WinnerCaptionOf(Character winner) =>
        WinnerCaption(winner.currentPlayerIndex, winner.currentCharacterName, winner.CurrentPlayerConfig.seat.Kind,
            Online?.SeatAt((int)winner.currentPlayerIndex));

    /// <summary>The session of the online match this ranking ends, or absent after a match on this machine alone.</summary>
    private IOnlinePlay? Online => Runtime.TryGetService<IOnlinePlay>() is { Phase: not OnlinePhase.Idle } online ? online : null;

    /// <summary>Back to the menu, and the match this ranking ends plays again from its replay.</summary>
    private void WatchAgain()
    {
        if (leaving || LastReplay() is not { } replay)
            return;
        leaving = true;
        // Watching is done alone: the room of an online match is left as by "Continue".
        Online?.Leave();
        CharacterManager.Instance.gameOverInfo.Clear();
        // A match begins from the menu, as every match does; the replay's begins as soon as the menu stands.
        var runtime = Runtime;
        SceneMgr.Instance.LoadSceneAsync(MenuSceneName, () => ReplayPlayer.Begin(runtime, replay));
    }

    /// <summary>The replay of the match this ranking ends (played or watched), or absent when it was not recorded.</summary>
    private Replay? LastReplay() => Runtime.TryGetService<ReplayRecorder>()?.Last is { Finished: true } replay ? replay : null;

    /// <summary>True once "Continue" or "Rematch" has started the way out.</summary>
    public bool IsLeaving => leaving;

    private void Leave(bool rematch)
    {
        if (leaving)
            return;
        if (Online is { } online)
        {
            if (rematch && online.CanRematch)
            {
                RematchOnline(online);
                return;
            }
            // Continue (or a rematch the room can no longer have) leaves the room; the others are told.
            online.Leave();
            rematch = false;
        }
        leaving = true;
        CharacterManager.Instance.gameOverInfo.Clear();
        var last = MatchHistory.Of(Runtime).Last;
        if (!rematch || last is null)
        {
            SceneMgr.Instance.LoadSceneAsync(MenuSceneName);
            return;
        }
        Log.Info("Rematch");
        // Every match begins from the menu scene; the rematch passes through it on its way back into the battle.
        SceneMgr.Instance.LoadSceneAsync(MenuSceneName, () => Rematch(last));
    }

    /// <summary>
    /// The next match of the online room: the host begins it, a guest follows the host's (and until then says it waits).
    /// It begins from the menu, as every match does.
    /// </summary>
    private void RematchOnline(IOnlinePlay online)
    {
        if (!online.IsHost && !online.RematchBegun)
        {
            waitingForHost = true;
            return;
        }
        leaving = true;
        CharacterManager.Instance.gameOverInfo.Clear();
        Log.Info("Rematch in the online room");
        SceneMgr.Instance.LoadSceneAsync(MenuSceneName, online.Rematch);
    }

    /// <summary>The same fighters, seats and lives again, with a fresh seed.</summary>
    private void Rematch(MatchSetup last) => Match.Begin(Runtime, last);

    /// <summary>The ranking model template of a character, or absent for a slot without one.</summary>
    public static string? RankTemplateOf(CharacterName character) => RankTemplates.GetValueOrDefault(character);

    private static readonly Dictionary<CharacterName, string> RankTemplates = RankTemplateTable();

    private static Dictionary<CharacterName, string> RankTemplateTable()
    {
        var table = Roster.NamesWith("_rank");
        foreach (var character in Roster.Characters)
            table[character] = RankFolder + table[character];
        return table;
    }

    private void PlaceModel(Character fighter, int place)
    {
        var point = place switch
        {
            0 => rankFirst,
            1 => rankSecond,
            2 => rankThird,
            3 => rankFourth,
            _ => null,
        };
        var path = RankTemplateOf(fighter.currentCharacterName);
        if (point is null || path is null)
        {
            Log.Error($"Place {place + 1} ({fighter.currentCharacterName}, {fighter.currentPlayerIndex}) has no podium point or ranking model; it is not shown");
            return;
        }
        var model = ResManager.Instance.LoadInPosition<SceneObject>(path, point);
        if (model is null)
        {
            Log.Error($"No ranking model under \"{path}\"; place {place + 1} stays empty");
            return;
        }
        model.SetParent(point);
        model.LocalPosition = default;
        // The model's label was made untagged just now, so it alone of all the labels takes this index.
        EventCenter.Instance.EventTrigger(EventNames.DesignateRankPlayerIndex, fighter.currentPlayerIndex);
    }

    /// <summary>Puts the buttons that show side by side, centred, in their order; runs whenever which of them show changes.</summary>
    private void LayOutRow()
    {
        var shown = 0;
        foreach (var button in row)
        {
            if (button is { Owner.ActiveSelf: true })
                shown++;
        }
        var index = 0;
        foreach (var button in row)
        {
            if (button is { Owner.ActiveSelf: true })
                button.Owner.LocalPosition = new Vector3(ButtonX(shown, index++), button.Owner.LocalPosition.Y, 0f);
        }
    }

    private IEnumerator<Wait> ShowContinueLater()
    {
        // Game time: the wait follows the time scale.
        yield return Wait.Seconds(ContinueDelay);
        PanelControls.Show(continueBtn, true);
        PanelControls.Show(rematchBtn, Online is { } online ? online.CanRematch : MatchHistory.Of(Runtime).Last is not null);
        buttonsShown = true;
        PanelControls.Show(watchReplayBtn, LastReplay() is not null);
        LayOutRow();
        // The keys take "Continue" at once: one Enter continues, as it always has; Left reaches "Rematch".
        Runtime.TryGetService<UiSystem>()?.Focus(continueBtn);
        if (!MatchHistory.Of(Runtime).LastWasDemo)
            yield break;
        // Nobody is playing: the demo goes on by itself, so it runs unattended.
        yield return Wait.Seconds(DemoRematchDelay);
        Leave(rematch: true);
    }
}
