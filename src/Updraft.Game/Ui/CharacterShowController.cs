using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// The menu scene's preview stands: shows a model of the chosen character on the stand of each player slot. The
/// previews on screen are what the selection screen counts before a match may begin.
/// </summary>
public sealed class CharacterShowController : Component
{
    /// <summary>One character and the name of its preview template under "Characters/CharacterInShow/".</summary>
    public sealed class CharacterEntry
    {
        public CharacterName name;
        public string templateName = "";
    }

    /// <summary>One player slot and its stand.</summary>
    public sealed class PositionEntry
    {
        public PlayerIndex index;
        public SceneObject? position;
    }

    public const string PreviewFolder = "Characters/CharacterInShow/";

    private static readonly PlayerIndex[] Slots = [PlayerIndex.P1, PlayerIndex.P2, PlayerIndex.P3, PlayerIndex.P4];

    /// <summary>Set in the scene: the preview template of each character.</summary>
    public List<CharacterEntry> characterEntries = [];

    /// <summary>Set in the scene: the stand of each slot.</summary>
    public List<PositionEntry> positionEntries = [];

    /// <summary>Preview template names by character, built from <see cref="characterEntries"/>.</summary>
    public Dictionary<CharacterName, string> templateNameDict = [];

    /// <summary>Stands by slot, built from <see cref="positionEntries"/>.</summary>
    public Dictionary<PlayerIndex, SceneObject?> positionDict = [];

    /// <summary>The previews on screen, by slot.</summary>
    public Dictionary<PlayerIndex, SceneObject> characterDict = [];

    /// <summary>Which character each slot shows; always the same slots as <see cref="characterDict"/>.</summary>
    public Dictionary<PlayerIndex, CharacterName> exitedCharacterDict = [];

    /// <summary>How opaque the preview of a slot that sits the match out (its seat is nobody's) is drawn: the pick stays, plainly out of play.</summary>
    public const float SittingOutAlpha = 0.3f;

    private readonly HashSet<PlayerIndex> sittingOut = [];

    /// <summary>Whether the slot's preview is drawn faded, as one that sits the match out.</summary>
    public bool IsSittingOut(PlayerIndex slot) => sittingOut.Contains(slot);

    /// <summary>Fades the slot's preview while <paramref name="sitsOut"/> (its seat is nobody's) and shows it whole again otherwise; a preview still on its way arrives so.</summary>
    public void SetSittingOut(PlayerIndex slot, bool sitsOut)
    {
        if (sitsOut ? !sittingOut.Add(slot) : !sittingOut.Remove(slot))
            return;
        if (characterDict.TryGetValue(slot, out var preview))
            Fade(preview, sitsOut);
    }

    private static void Fade(SceneObject preview, bool faded)
    {
        var views = new List<SpriteView>();
        preview.GetComponentsInChildren(views, includeInactive: true);
        foreach (var view in views)
            view.Color = view.Color.WithAlpha(faded ? SittingOutAlpha : 1f);
    }

    // One number per slot, moved on by every show and hide of the slot, so a preview that arrives after the slot was
    // cleared or given another character is thrown away instead of standing beside the newer one.
    private readonly Dictionary<PlayerIndex, int> requestOfSlot = [];

    /// <summary>Runs once, inside the add that places the controller: the two tables are built; a later entry for a key wins.</summary>
    protected override void OnCreate()
    {
        // A copy of a template shares the template's tables until it has its own.
        templateNameDict = [];
        positionDict = [];
        characterDict = [];
        exitedCharacterDict = [];
        foreach (var entry in characterEntries)
            templateNameDict[entry.name] = entry.templateName;
        foreach (var entry in positionEntries)
            positionDict[entry.index] = entry.position;
    }

    /// <summary>Puts a preview of <paramref name="characterName"/> on the stand of <paramref name="playerIndex"/>, replacing the slot's previous one; it counts once its template has arrived.</summary>
    public void ShowCharacterInPosition(PlayerIndex playerIndex, CharacterName characterName)
    {
        if (characterName == CharacterName.non)
            return;
        if (!positionDict.TryGetValue(playerIndex, out var stand) || !stand.IsAlive() || !templateNameDict.TryGetValue(characterName, out var templateName))
        {
            Log.Error($"No preview stand or template for {characterName} in {playerIndex}; nothing is shown");
            return;
        }
        HideCharacterInPosition(playerIndex);
        var request = NextRequest(playerIndex);
        ResManager.Instance.LoadAsync<SceneObject>(PreviewFolder + templateName, preview => OnPreviewArrived(playerIndex, characterName, stand!, request, preview));
    }

    /// <summary>Removes the preview of a slot at once; a slot showing nothing is skipped.</summary>
    public void HideCharacterInPosition(PlayerIndex playerIndex)
    {
        // A preview still on its way for this slot is not wanted any more either.
        NextRequest(playerIndex);
        if (!characterDict.Remove(playerIndex, out var preview))
            return;
        exitedCharacterDict.Remove(playerIndex);
        if (preview.IsAlive())
            Runtime.Scenes.DestroyNow(preview);
    }

    /// <summary>Removes the previews of all four slots.</summary>
    public void DeleteAllShowedCharacters()
    {
        foreach (var slot in Slots)
            HideCharacterInPosition(slot);
    }

    private int NextRequest(PlayerIndex slot)
    {
        requestOfSlot.TryGetValue(slot, out var request);
        requestOfSlot[slot] = ++request;
        return request;
    }

    private void OnPreviewArrived(PlayerIndex slot, CharacterName characterName, SceneObject stand, int request, SceneObject? preview)
    {
        if (preview is null)
        {
            Runtime.Log.Error($"No preview template for {characterName} under \"{PreviewFolder}{templateNameDict.GetValueOrDefault(characterName)}\"; slot {slot} shows nothing");
            return;
        }
        var current = requestOfSlot.GetValueOrDefault(slot);
        if (!this.IsAlive() || Owner.IsDestroyPending || request != current || !stand.IsAlive())
        {
            preview.Runtime?.Scenes.DestroyNow(preview);
            return;
        }
        preview.Position = stand.Position;
        preview.SetParent(Owner, keepWorldPosition: true);
        exitedCharacterDict[slot] = characterName;
        characterDict[slot] = preview;
        if (sittingOut.Contains(slot))
            Fade(preview, faded: true);
    }
}
