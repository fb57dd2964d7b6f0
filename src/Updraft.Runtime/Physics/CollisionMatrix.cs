namespace Updraft.Runtime.Physics;

/// <summary>
/// Which pairs of collision layers meet. Every pair collides until it is ignored; the table is symmetric and belongs to
/// the physics world, so a switch outlasts the objects that made it.
/// </summary>
public sealed class CollisionMatrix
{
    private readonly uint[] masks = new uint[LayerRegistry.LayerCount];

    internal CollisionMatrix() => Array.Fill(masks, uint.MaxValue);

    /// <summary>Counts every change of the table, so the world can tell cheaply whether its filters are stale.</summary>
    internal int Version { get; private set; }

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or meet again when <paramref name="ignore"/> is false).</summary>
    public void SetIgnored(int a, int b, bool ignore)
    {
        if (!IsLayer(a) || !IsLayer(b) || IsIgnored(a, b) == ignore)
            return;
        if (ignore)
        {
            masks[a] &= ~(1u << b);
            masks[b] &= ~(1u << a);
        }
        else
        {
            masks[a] |= 1u << b;
            masks[b] |= 1u << a;
        }
        Version++;
    }

    /// <summary>Makes the two layers pass through each other.</summary>
    public void Ignore(int a, int b) => SetIgnored(a, b, true);

    /// <summary>Makes the two layers meet again.</summary>
    public void Restore(int a, int b) => SetIgnored(a, b, false);

    /// <summary>Makes every pair meet again.</summary>
    public void RestoreAll()
    {
        for (var i = 0; i < masks.Length; i++)
        {
            if (masks[i] != uint.MaxValue)
            {
                Array.Fill(masks, uint.MaxValue);
                Version++;
                return;
            }
        }
    }

    /// <summary>True when the pair has been switched to pass through each other. Out-of-range layers are never ignored.</summary>
    public bool IsIgnored(int a, int b) => IsLayer(a) && IsLayer(b) && (masks[a] & (1u << b)) == 0;

    /// <summary>True when objects on the two layers meet.</summary>
    public bool Collides(int a, int b) => !IsIgnored(a, b);

    /// <summary>The layers that <paramref name="layer"/> meets, one bit per layer (all 32 bits are used).</summary>
    public uint MaskFor(int layer) => IsLayer(layer) ? masks[layer] : 0u;

    private static bool IsLayer(int layer) => layer is >= 0 and < LayerRegistry.LayerCount;
}
