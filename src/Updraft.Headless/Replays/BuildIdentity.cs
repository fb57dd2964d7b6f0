using System.Reflection;
using System.Security.Cryptography;
using Updraft.Game.Fighters;
using Updraft.Runtime.Hosting;

namespace Updraft.Headless.Replays;

/// <summary>
/// Which build of the game made a replay: the game's version and a hash of the assemblies that decide how a match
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
        // The informational version may carry a commit after a '+'; the hash below tells builds apart anyway.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0)
            version = version[..plus];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var assembly in new[] { typeof(GameRuntime).Assembly, game, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly })
        {
            // Inside a single-file build every assembly is loaded from memory and has no path: handled just below.
#pragma warning disable IL3000
            var path = assembly.Location;
#pragma warning restore IL3000
            // An assembly loaded from memory has no file; its full name with the module's id stands in for it.
            if (path.Length > 0 && File.Exists(path))
                hash.AppendData(File.ReadAllBytes(path));
            else
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(assembly.FullName + assembly.ManifestModule.ModuleVersionId));
        }
        return $"{version} {Convert.ToHexStringLower(hash.GetHashAndReset())[..16]}";
    }
}
