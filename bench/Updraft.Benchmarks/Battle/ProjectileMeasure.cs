using System.Globalization;
using System.Numerics;
using Updraft.Game.Fighters;

namespace Updraft.Benchmarks.Battle;

/// <summary>
/// What a projectile costs a battle frame: the battle of <see cref="BattleFrameMeasure"/> in three cases taken in turn,
/// burst after burst: with no projectiles of its own, with <see cref="Count"/> kept in flight high above the stage (where
/// they meet nothing, as most do most of their flight), and with as many parked in the game's pool. Each burst is set
/// against the bare Aether copy of the same moment, which holds the flying ones too; taking the cases in turn keeps a
/// busy machine's drift out of their differences.
/// </summary>
public static class ProjectileMeasure
{
    /// <summary>The argument that makes this program measure the projectile cases and exit.</summary>
    public const string ChildCommand = "quick-projectiles";

    /// <summary>The line the process ends with: the median frame and bare µs of the three cases, read back by the parent.</summary>
    public const string ResultPrefix = "projectile result:";

    /// <summary>Projectiles in flight, or parked, in the second and third case.</summary>
    public const int Count = 8;

    /// <summary>Bursts measured in each case.</summary>
    private const int Bursts = 150;

    /// <summary>The cases, in the order they take turns.</summary>
    private static readonly string[] Cases = ["none", $"{Count} in flight", $"{Count} parked"];

    // Boxes and circles, straight and falling kinds; gravity is switched off so they stay up there.
    private static readonly string[] Kinds = ["vorlaBullet", "bullet", "basketBall", "shell"];

    /// <summary>Height of the flight, far above anything a fighter reaches.</summary>
    private const float FlightHeight = 30f;

    /// <summary>Measures the three cases and prints one line per case and the result line.</summary>
    public static void Run()
    {
        using var battle = new SteadyBattle();
        var extras = new Extras();
        var caseNow = 0;
        void Prepare(SteadyBattle b) => extras.Become(b, caseNow);

        // Warm up as the measure runs, until a whole round of groups compiles nothing while timed.
        for (var warm = 0; warm < BattleFrameMeasure.MaxWarmBursts; warm += BattleFrameMeasure.WarmGroup * Cases.Length)
        {
            var compiled = 0;
            for (var i = 0; i < BattleFrameMeasure.WarmGroup * Cases.Length; i++)
            {
                caseNow = i % Cases.Length;
                BattleFrameMeasure.RunBurst(battle, Prepare, out var sample);
                compiled += sample.Compiled;
            }
            if (compiled == 0)
                break;
        }

        var frame = new List<double>[Cases.Length];
        var bare = new List<double>[Cases.Length];
        var ratio = new List<double>[Cases.Length];
        var compiledWhileTimed = 0;
        for (var c = 0; c < Cases.Length; c++)
            (frame[c], bare[c], ratio[c]) = ([], [], []);
        for (var b = 0; b < Bursts * Cases.Length;)
        {
            caseNow = b % Cases.Length;
            if (!BattleFrameMeasure.RunBurst(battle, Prepare, out var sample))
                continue;
            frame[caseNow].Add(sample.FrameSeconds / BattleFrameMeasure.Burst * 1e6);
            bare[caseNow].Add(sample.PhysicsSeconds / BattleFrameMeasure.Burst * 1e6);
            ratio[caseNow].Add(sample.FrameSeconds / sample.PhysicsSeconds);
            compiledWhileTimed += sample.Compiled;
            b++;
        }

        var result = new List<double>();
        for (var c = 0; c < Cases.Length; c++)
        {
            var (f, p, r) = (Median(frame[c]), Median(bare[c]), Median(ratio[c]));
            Console.WriteLine(Invariant($"  {Cases[c]}: battle frame {f:0.00} µs, bare Aether step {p:0.00} µs, ratio {r:0.00} (medians of {Bursts} bursts)"));
            result.Add(f);
            result.Add(p);
        }
        Console.WriteLine(Invariant($"  {compiledWhileTimed} methods compiled while timed"));
        Console.WriteLine(Invariant($"{ResultPrefix} {string.Join(' ', result.Select(x => x.ToString("R", CultureInfo.InvariantCulture)))}"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return BattleFrameMeasure.Median(sorted);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The bench's own projectiles in the battle's current match: taken from the game's pool as a launch takes them, kept
    /// in flight high above the stage (turned back before they drift off it, never timed out), parked, or gone.
    /// </summary>
    private sealed class Extras
    {
        private readonly List<(RangedAtk Projectile, float Duration)> held = [];
        private int match = -1;
        private int state;

        /// <summary>Brings the battle to case <paramref name="wanted"/>: 0 none, 1 in flight, 2 parked.</summary>
        public void Become(SteadyBattle battle, int wanted)
        {
            if (battle.Restarts != match)
            {
                // A new match: the old one's projectiles went with its scene.
                held.Clear();
                match = battle.Restarts;
                state = 0;
            }
            if (wanted != state)
            {
                if (state != 0)
                    Remove();
                if (wanted != 0)
                {
                    for (var i = 0; i < Count; i++)
                        held.Add(Launch(i));
                    // Their first frame (first-frame calls, the launch sound, building their shapes) is a launch's cost,
                    // not a flight's; it runs before the burst.
                    battle.Frame();
                }
                if (wanted == 2)
                    Park(battle);
                battle.RunUntilFull();
                state = wanted;
            }
            if (state != 1)
                return;
            foreach (var (ranged, _) in held)
            {
                ranged.destroyTimer = 0f;
                var body = ranged.rb!;
                var x = ranged.Owner.Position.X;
                if (MathF.Abs(x) > 9f && MathF.Sign(x) == MathF.Sign(body.Velocity.X))
                    body.Velocity = new Vector2(-body.Velocity.X, 0f);
            }
        }

        private static (RangedAtk, float) Launch(int index)
        {
            var made = RangedAtk.Take(Kinds[index % Kinds.Length]) ?? throw new InvalidOperationException("no projectile template");
            var ranged = made.GetComponent<RangedAtk>()!;
            made.Position = new Vector3(-7f + (2f * index), FlightHeight + (0.5f * index), 0f);
            var body = ranged.rb!;
            body.GravityScale = 0f;
            body.Velocity = new Vector2((index % 2 == 0 ? 1f : -1f) * ranged.speed, 0f);
            var duration = ranged.duration;
            ranged.duration = float.MaxValue;
            return (ranged, duration);
        }

        // They leave play in the battle's next frame, each with its own duration back for its next launch.
        private void Park(SteadyBattle battle)
        {
            foreach (var (ranged, _) in held)
                ranged.duration = 0f;
            battle.Frame();
            foreach (var (ranged, duration) in held)
                ranged.duration = duration;
            battle.RunUntilFull();
        }

        // Gone for good; a parked one that a fighter has launched since is the fighter's now and stays.
        private void Remove()
        {
            foreach (var (ranged, duration) in held)
            {
                if (state == 2 && !ranged.IsParked)
                    continue;
                ranged.duration = duration;
                ranged.Owner.Runtime?.Scenes.DestroyNow(ranged.Owner);
            }
            held.Clear();
        }
    }
}
