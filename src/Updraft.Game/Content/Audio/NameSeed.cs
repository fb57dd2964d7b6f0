namespace Updraft.Game.Content.Audio;

/// <summary>
/// Turns a sound's name into the seed of its chance, so that the same name always renders the same samples in every
/// process (string.GetHashCode is randomised per process and cannot serve).
/// </summary>
public static class NameSeed
{
    /// <summary>FNV-1a over the UTF-16 code units of <paramref name="name"/>.</summary>
    public static long Of(string name)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return unchecked((long)hash);
    }
}
