using Updraft.Headless.Simulation;

namespace Updraft.Headless.Tests;

/// <summary>The headless project and everything it stands on load no window library: the simulator and the benchmarks run where no window can open.</summary>
public sealed class WindowLibraryTests
{
    [Fact]
    public void Neither_the_headless_project_nor_the_game_or_runtime_under_it_references_the_window_library()
    {
        var seen = new HashSet<string>();
        var offending = new List<string>();
        var pending = new Stack<System.Reflection.Assembly>();
        pending.Push(typeof(MatchSimulator).Assembly);
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var name = reference.Name ?? "";
                if (name.Contains("raylib", StringComparison.OrdinalIgnoreCase))
                    offending.Add($"{assembly.GetName().Name} → {name}");
                // Only our own assemblies are followed: the framework's and the packages' do not lead to the window library.
                if (name.StartsWith("Updraft.", StringComparison.Ordinal) && seen.Add(name))
                    pending.Push(System.Reflection.Assembly.Load(reference));
            }
        }

        Assert.Contains("Updraft.Game", seen);
        Assert.Contains("Updraft.Runtime", seen);
        Assert.Empty(offending);
    }
}
