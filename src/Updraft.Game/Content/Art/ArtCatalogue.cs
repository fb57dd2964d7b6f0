using System.Collections.Concurrent;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Content.Art;

/// <summary>
/// Every sprite of the game by name, and every fighter clip by its animation state name ("vorla_idle").
/// Pictures are drawn on first request and kept; drawing is deterministic, so any two catalogues agree pixel for pixel.
/// Safe to call from loading threads.
/// </summary>
public sealed class ArtCatalogue
{
    private static readonly Lazy<ArtCatalogue> SharedInstance = new(() => new ArtCatalogue());

    private readonly ConcurrentDictionary<string, Lazy<Sprite>> sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<CharacterName, Lazy<IReadOnlyList<ArtClip>>> clips = new();
    private readonly Dictionary<string, Func<Sprite>> makers = new(StringComparer.Ordinal);

    public ArtCatalogue()
    {
        foreach (var character in Roster.Characters)
        {
            Add(ShowName(character), () => CharacterArt.BuildFigure(character, ShowName(character), 2f));
            Add(RankName(character), () => CharacterArt.BuildFigure(character, RankName(character), 2f, cheer: true));
        }

        ArtPieces.Register(Add);
    }

    /// <summary>One catalogue for the whole process; the art never changes, so every runtime can share it.</summary>
    public static ArtCatalogue Shared => SharedInstance.Value;

    /// <summary>Names of every single sprite (fighter frames are reached through <see cref="Clip"/>).</summary>
    public IReadOnlyCollection<string> SpriteNames => makers.Keys;

    /// <summary>Every animation state name with art, such as "vorla_idle" and "zelto_invulnerable".</summary>
    public IEnumerable<string> ClipNames
    {
        get
        {
            foreach (var character in Roster.Characters)
            {
                foreach (var word in CharacterArt.ClipWords)
                    yield return $"{character}_{word}";
            }
        }
    }

    /// <summary>The preview figure of the selection screen, such as "vorla_show".</summary>
    public static string ShowName(CharacterName character) => $"{character}_show";

    /// <summary>The podium figure of the ranking screen, such as "vorla_rank".</summary>
    public static string RankName(CharacterName character) => $"{character}_rank";

    /// <summary>The HUD life icon of a character, such as "vorla_lifeIcon".</summary>
    public static string LifeIconName(CharacterName character) => $"{character}_lifeIcon";

    /// <summary>The sprite of that name, or null when there is none.</summary>
    public Sprite? Find(string name)
    {
        // The ready path allocates nothing, so content code may look sprites up every frame.
        if (sprites.TryGetValue(name, out var ready))
            return ready.Value;
        if (!makers.TryGetValue(name, out var make))
            return null;
        return sprites.GetOrAdd(name, new Lazy<Sprite>(make)).Value;
    }

    /// <summary>Whether sprite <paramref name="name"/> has been drawn, so <see cref="Find"/> returns it without drawing.</summary>
    public bool IsDrawn(string name) => sprites.TryGetValue(name, out var drawn) && drawn.IsValueCreated;

    /// <summary>The clip of an animation state name such as "pimsy_attack", or null when there is none.</summary>
    public ArtClip? Clip(string stateName)
    {
        var split = stateName.IndexOf('_', StringComparison.Ordinal);
        if (split <= 0 || !Enum.TryParse<CharacterName>(stateName.AsSpan(0, split), out var character) || character == CharacterName.non)
            return null;
        foreach (var clip in ClipsOf(character))
        {
            if (string.Equals(clip.Name, stateName, StringComparison.Ordinal))
                return clip;
        }

        return null;
    }

    /// <summary>All clips of one character; empty for <see cref="CharacterName.non"/> or an unknown value.</summary>
    public IReadOnlyList<ArtClip> ClipsOf(CharacterName character)
    {
        if (!Roster.Contains(character))
            return [];
        return clips.GetOrAdd(character, c => new Lazy<IReadOnlyList<ArtClip>>(() => CharacterArt.BuildClips(c))).Value;
    }

    private void Add(string name, Func<Sprite> make) => makers[name] = make;
}
