namespace Updraft.Game.Content.Art;

/// <summary>
/// Fixed scatter for art (star fields, scattered dots): a pure hash of an index and a salt, so every run draws the same
/// picture and no random source is touched while loading.
/// </summary>
internal static class Noise
{
    /// <summary>A value in 0…1 determined by <paramref name="index"/> and <paramref name="salt"/>.</summary>
    public static float Unit(int index, int salt)
    {
        unchecked
        {
            var h = (uint)index * 0x9E3779B1u ^ (uint)salt * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
