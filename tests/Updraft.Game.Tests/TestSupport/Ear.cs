using Updraft.Game.Core;

namespace Updraft.Game.Tests.TestSupport;

/// <summary>
/// A listener with named methods, so callbacks built from it compare by receiver and method the way the game's
/// components do; everything it hears goes to a shared, ordered transcript.
/// </summary>
public sealed class Ear(List<string> transcript, string name)
{
    public string Name { get; } = name;

    public void Heard() => transcript.Add(Name);

    public void HeardText(string text) => transcript.Add($"{Name}:{text}");

    public void HeardNumber(int number) => transcript.Add($"{Name}:{number}");

    public void HeardPlayer(PlayerIndex index) => transcript.Add($"{Name}:{index}");

    public void HeardSomethingElse() => transcript.Add($"{Name}:else");
}
