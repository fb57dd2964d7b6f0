namespace Updraft.Game.Fighters;

/// <summary>
/// How well the computer plays at one level, 1 (a newcomer beats it) to 9 (it punishes mistakes). A level changes only
/// how the computer perceives and decides, never its fighter's numbers: every level moves, jumps, hits and shoots
/// exactly as a person's fighter of the same character does.
/// </summary>
public sealed record ComputerLevel
{
    public const int Lowest = 1;
    public const int Highest = 9;

    /// <summary>The level a computer seat starts at.</summary>
    public const int Default = 5;

    /// <summary>The level that keeps the computer's original rules (<see cref="AIControl"/>): chase one target, act by a random table.</summary>
    public const int OriginalRules = 1;

    /// <summary>The level from which the computer never rides out over the top nor drops into nothing by itself.</summary>
    public const int EdgeSafeFrom = 4;

    /// <summary>The level from which the computer holds off a foe that parries, and strikes when the parry drops.</summary>
    public const int WaitsOutParriesFrom = 7;

    public required int Level { get; init; }

    /// <summary>Seconds between something happening and the computer acting on it: an attack coming, a foe in reach, the top edge near.</summary>
    public required float ReactionSeconds { get; init; }

    /// <summary>Seconds between two decisions about what to do next.</summary>
    public required float DecisionSeconds { get; init; }

    /// <summary>Chance that a decision takes the action that suits the moment rather than one drawn at random.</summary>
    public required float GoodActionChance { get; init; }

    /// <summary>Chance that a decision heeds the top and bottom edges; 1 from <see cref="EdgeSafeFrom"/> on, where no action it picks leads out of the arena.</summary>
    public required float EdgeCare { get; init; }

    /// <summary>Height left above the feet at which the computer leaves a rising platform for a lower one.</summary>
    public required float TopMargin { get; init; }

    /// <summary>Chance of parrying an attack it has seen coming.</summary>
    public required float ParryChance { get; init; }

    /// <summary>Whether it stays at its projectile's range rather than walking into melee.</summary>
    public required bool KeepsDistance { get; init; }

    /// <summary>Chance of using the finisher when its energy is full and a foe stands where the finisher lands.</summary>
    public required float FinisherChance { get; init; }

    /// <summary>Whether it moves out from under a foe on a higher platform.</summary>
    public required bool EscapesFromUnder { get; init; }

    /// <summary>Chance that, when knocked into the air, it steers for a platform to land on.</summary>
    public required float RecoveryChance { get; init; }

    private static readonly ComputerLevel[] Table =
    [
        // Level 1 runs the original rules; this row only fills the table.
        Row(1, reaction: 0.6f, decision: 0.6f, good: 0.2f, edge: 0.3f, margin: 1.5f, parry: 0f, distance: false, finisher: 0f, under: false, recovery: 0.2f),
        Row(2, reaction: 0.5f, decision: 0.5f, good: 0.35f, edge: 0.75f, margin: 2.0f, parry: 0.05f, distance: false, finisher: 0.2f, under: false, recovery: 0.5f),
        Row(3, reaction: 0.42f, decision: 0.42f, good: 0.5f, edge: 0.95f, margin: 2.5f, parry: 0.12f, distance: false, finisher: 0.4f, under: false, recovery: 0.75f),
        Row(4, reaction: 0.35f, decision: 0.35f, good: 0.55f, edge: 1f, margin: 3f, parry: 0.2f, distance: false, finisher: 0.5f, under: false, recovery: 0.8f),
        Row(5, reaction: 0.28f, decision: 0.28f, good: 0.6f, edge: 1f, margin: 3f, parry: 0.3f, distance: true, finisher: 0.6f, under: false, recovery: 0.9f),
        Row(6, reaction: 0.22f, decision: 0.22f, good: 0.7f, edge: 1f, margin: 3f, parry: 0.42f, distance: true, finisher: 0.75f, under: true, recovery: 1f),
        Row(7, reaction: 0.18f, decision: 0.18f, good: 0.8f, edge: 1f, margin: 3f, parry: 0.52f, distance: true, finisher: 0.85f, under: true, recovery: 1f),
        Row(8, reaction: 0.14f, decision: 0.15f, good: 0.87f, edge: 1f, margin: 3f, parry: 0.65f, distance: true, finisher: 0.95f, under: true, recovery: 1f),
        Row(9, reaction: 0.07f, decision: 0.1f, good: 0.99f, edge: 1f, margin: 3f, parry: 0.95f, distance: true, finisher: 1f, under: true, recovery: 1f),
    ];

    /// <summary>The level a seat's number stands for: 0 (a seat that names none) is <see cref="Default"/>; others are clamped into 1 … 9.</summary>
    public static int Resolve(int seatLevel) => seatLevel == 0 ? Default : Math.Clamp(seatLevel, Lowest, Highest);

    /// <summary>The row of <paramref name="level"/> (see <see cref="Resolve"/>).</summary>
    public static ComputerLevel Of(int level) => Table[Resolve(level) - 1];

    /// <summary>True for 1 … 9.</summary>
    public static bool IsValid(int level) => level is >= Lowest and <= Highest;

    /// <summary>The control for a computer seat at <paramref name="level"/> (see <see cref="Resolve"/>): the original rules at level 1, the levelled computer above.</summary>
    public static IControlStrategy ControlFor(int level) =>
        Resolve(level) == OriginalRules ? new AIControl() : new ComputerControl(Of(level));

    private static ComputerLevel Row(int level, float reaction, float decision, float good, float edge, float margin, float parry,
        bool distance, float finisher, bool under, float recovery) => new()
        {
            Level = level,
            ReactionSeconds = reaction,
            DecisionSeconds = decision,
            GoodActionChance = good,
            EdgeCare = edge,
            TopMargin = margin,
            ParryChance = parry,
            KeepsDistance = distance,
            FinisherChance = finisher,
            EscapesFromUnder = under,
            RecoveryChance = recovery,
        };
}
