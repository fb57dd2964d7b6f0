using System.Text.Json;
using Updraft.Game.Core;

namespace Updraft.Headless.Simulation;

/// <summary>One place of a match's ranking: 1 is the winner.</summary>
public readonly record struct RankingEntry(int Place, PlayerIndex Player, CharacterName Character)
{
    /// <summary>Writes <paramref name="ranking"/> as the "ranking" array every match row of ours carries.</summary>
    public static void WriteJson(Utf8JsonWriter json, IReadOnlyList<RankingEntry> ranking)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(ranking);
        json.WriteStartArray("ranking");
        foreach (var entry in ranking)
        {
            json.WriteStartObject();
            json.WriteNumber("place", entry.Place);
            json.WriteString("player", entry.Player.ToString());
            json.WriteString("character", entry.Character.ToString());
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}

/// <summary>How a simulated match went: its seed, the ranking (empty unless it finished), and how long it ran.</summary>
public sealed record MatchResult
{
    public required long Seed { get; init; }

    /// <summary>The ranking as the drop-out stack pops: the winner first, the first to drop out last.</summary>
    public required IReadOnlyList<RankingEntry> Ranking { get; init; }

    /// <summary>Game seconds from "Begin" to game over, or to the limit for a match that did not finish.</summary>
    public required double GameSeconds { get; init; }

    /// <summary>Frames run from "Begin" to game over (or to the limit).</summary>
    public required long Frames { get; init; }

    /// <summary>True when the match reached game over within the limit.</summary>
    public required bool Finished { get; init; }

    /// <summary>How each seat that took part fared, in slot order.</summary>
    public IReadOnlyList<PlayerStatistics> Players { get; init; } = [];

    /// <summary>What went wrong, when a callback threw or the game logged an error; absent for a clean match.</summary>
    public string? Failure { get; init; }

    /// <summary>The winner's character, when the match finished.</summary>
    public CharacterName? Winner => Finished && Ranking.Count > 0 ? Ranking[0].Character : null;
}
