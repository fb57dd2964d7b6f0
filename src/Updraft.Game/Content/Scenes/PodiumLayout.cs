using System.Numerics;
using Updraft.Game.Content.Art;

namespace Updraft.Game.Content.Scenes;

/// <summary>
/// Where each place of the ranking stands, for as many fighters as were ranked: the winner highest, second on its
/// left, third on its right, fourth beside third, one <see cref="Spacing"/> apart, the whole row centred under the
/// heading (so only three put the winner in the very middle).
/// </summary>
public static class PodiumLayout
{
    /// <summary>The most places the podium has.</summary>
    public const int Places = 4;

    /// <summary>Distance between neighbouring stands, wider than a stand so none touches the next.</summary>
    public const float Spacing = 4.2f;

    /// <summary>How far under a point its place word ("1st") is written.</summary>
    public const float WordBelow = 0.9f;

    // By place, first first: each lower place stands a little lower.
    private static readonly float[] Heights = [-0.6f, -1.6f, -2.3f, -3f];

    // Across, by number ranked and then by place. Two: second, first. Three: second, first, third. Four: second,
    // first, third, fourth.
    private static readonly float[][] Across =
    [
        [0f],
        [Spacing / 2f, -Spacing / 2f],
        [0f, -Spacing, Spacing],
        [-Spacing / 2f, -1.5f * Spacing, Spacing / 2f, 1.5f * Spacing],
    ];

    /// <summary>
    /// Where <paramref name="place"/> (0 for the winner) stands when <paramref name="ranked"/> fighters were ranked;
    /// a count outside 1 … 4 is taken as the nearest of them, a place past the last keeps its four-fighter point.
    /// </summary>
    public static Vector3 PointOf(int place, int ranked)
    {
        var row = Across[Math.Clamp(ranked, 1, Places) - 1];
        var clamped = Math.Clamp(place, 0, Places - 1);
        var x = clamped < row.Length ? row[clamped] : Across[Places - 1][clamped];
        return new Vector3(x, Heights[clamped], 0f);
    }

    /// <summary>Where the stand under a point lies: its walking surface at the point.</summary>
    public static Vector3 StandOf(Vector3 point) => point - new Vector3(0f, StageArt.SurfaceAbovePivot, 0f);

    /// <summary>Where the place word under a point is written.</summary>
    public static Vector3 WordOf(Vector3 point) => point - new Vector3(0f, WordBelow, 0f);
}
