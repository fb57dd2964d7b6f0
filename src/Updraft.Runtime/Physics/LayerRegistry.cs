using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Physics;

/// <summary>
/// The names of the 32 collision layers. Layer 0 is always "Default"; the game defines the rest by name at start-up
/// and then works with the numbers, which are what scene objects carry.
/// </summary>
public sealed class LayerRegistry
{
    /// <summary>Number of layers an object can sit on.</summary>
    public const int LayerCount = 32;

    /// <summary>Name of layer 0.</summary>
    public const string DefaultName = "Default";

    private readonly string?[] names = new string?[LayerCount];
    private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
    private readonly Log log;

    internal LayerRegistry(Log log)
    {
        this.log = log;
        names[0] = DefaultName;
        numbers[DefaultName] = 0;
    }

    /// <summary>
    /// Gives <paramref name="name"/> the lowest free layer number and returns it; a name defined before keeps its number.
    /// Returns −1, with an error logged, for an empty name or when all 32 layers are taken.
    /// </summary>
    public int Define(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            log.Error("A collision layer needs a name");
            return -1;
        }
        if (numbers.TryGetValue(name, out var known))
            return known;
        for (var i = 1; i < LayerCount; i++)
        {
            if (names[i] is null)
                return Assign(name, i);
        }
        log.Error($"No free collision layer left for \"{name}\"");
        return -1;
    }

    /// <summary>
    /// Gives <paramref name="name"/> the layer <paramref name="number"/>. Refused, with an error logged and −1 returned,
    /// when the number is out of range or taken by another name, or the name already has another number.
    /// </summary>
    public int Define(string name, int number)
    {
        if (string.IsNullOrEmpty(name) || number < 0 || number >= LayerCount)
        {
            log.Error($"Collision layer \"{name}\" cannot take number {number}: names must be set and numbers 0 to {LayerCount - 1}");
            return -1;
        }
        if (numbers.TryGetValue(name, out var known))
        {
            if (known == number)
                return number;
            log.Error($"Collision layer \"{name}\" is already number {known}; it cannot also be {number}");
            return -1;
        }
        if (names[number] is { } holder)
        {
            log.Error($"Collision layer {number} already belongs to \"{holder}\"; \"{name}\" cannot take it");
            return -1;
        }
        return Assign(name, number);
    }

    /// <summary>The number of the layer called <paramref name="name"/>, or −1 when no layer has that name.</summary>
    public int IndexOf(string name) => name is not null && numbers.TryGetValue(name, out var n) ? n : -1;

    /// <summary>The name of layer <paramref name="number"/>, or absent for a free or out-of-range number.</summary>
    public string? NameOf(int number) => number is >= 0 and < LayerCount ? names[number] : null;

    /// <summary>A mask holding the one named layer; 0 (and a logged error) for an unknown name.</summary>
    public uint MaskOf(string name)
    {
        var n = IndexOf(name);
        if (n >= 0)
            return MaskOf(n);
        log.Error($"Unknown collision layer \"{name}\"");
        return 0;
    }

    /// <summary>A mask holding the one layer <paramref name="number"/>; 0 when out of range.</summary>
    public static uint MaskOf(int number) => number is >= 0 and < LayerCount ? 1u << number : 0u;

    private int Assign(string name, int number)
    {
        names[number] = name;
        numbers[name] = number;
        return number;
    }
}
