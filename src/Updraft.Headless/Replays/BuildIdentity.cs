using System.Globalization;
using System.Numerics;
using System.Reflection;
using Updraft.Game.Fighters;
using Updraft.Runtime.Hosting;

namespace Updraft.Headless.Replays;

/// <summary>
/// Which build of the game made a replay: the game's version and a mark of the assemblies that decide how a match
/// plays (the runtime, the game and the physics engine). Two builds with the same identity play a replay alike.
/// </summary>
public static class BuildIdentity
{
    private static readonly Lazy<string> current = new(Compute);

    /// <summary>This build's identity, worked out once per process.</summary>
    public static string Current => current.Value;

    private static string Compute()
    {
        var game = typeof(Character).Assembly;
        var version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? game.GetName().Version?.ToString() ?? "0";
        // The informational version may carry a commit after a '+'; the module ids below tell builds apart anyway.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0)
            version = version[..plus];
        Assembly[] deciding = [typeof(GameRuntime).Assembly, game, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly];
        var modules = new Guid[deciding.Length];
        for (var i = 0; i < deciding.Length; i++)
            modules[i] = deciding[i].ManifestModule.ModuleVersionId;
        return Of(version, modules);
    }

    /// <summary>
    /// The identity of a build of <paramref name="version"/> whose deciding assemblies have these module ids, in order.
    /// The compiler builds deterministically, so a module id is a hash of the assembly's own content: the same source
    /// built alike gives the same id, and any change to the code another. Folding the ids needs no hash over the files
    /// (which loaded the system's cryptography library into every game for a label).
    /// </summary>
    internal static string Of(string version, ReadOnlySpan<Guid> modules)
    {
        ulong mark = 0;
        Span<byte> bytes = stackalloc byte[16];
        foreach (var module in modules)
        {
            module.TryWriteBytes(bytes);
            // Turned before each half, so the same ids in another order (or one id twice) do not cancel out.
            mark = BitOperations.RotateLeft(mark, 23) ^ BitConverter.ToUInt64(bytes);
            mark = BitOperations.RotateLeft(mark, 23) ^ BitConverter.ToUInt64(bytes[8..]);
        }
        return $"{version} {mark.ToString("x16", CultureInfo.InvariantCulture)}";
    }
}
