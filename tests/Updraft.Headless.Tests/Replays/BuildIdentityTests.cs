/*
 * Checks that the build identity is stable for equal input and differs for changed input, and that
 * the assemblies behind it carry no local path. The first two tests call BuildIdentity.Of with
 * fixed module ids, so they do not depend on how this build came out. The last one opens built
 * assemblies from disk and reads the symbol path recorded in them.
 */
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Updraft.Headless.Replays;

namespace Updraft.Headless.Tests.Replays;

/// <summary>The build identity: one label per build, another for any change to a deciding assembly.</summary>
public sealed partial class BuildIdentityTests
{
    private static readonly Guid[] Modules =
    [
        new("0b7f4c1e-55a2-4d3b-9e61-2f8a0c9d7e13"),
        new("c2d9a8f0-1b34-47e5-8a6c-5d0e3f2b9a71"),
        new("7e1a3b5c-9d2f-4a60-b8c4-e6f1a2d3c5b9"),
    ];

    [Fact]
    public void This_build_is_labelled_with_its_version_and_sixteen_hex_digits()
    {
        Assert.Matches(Label(), BuildIdentity.Current);
        Assert.Matches(Label(), BuildIdentity.Of("1.0.0", Modules));
        // The second list is a copy, so the labels can only agree through its contents and not
        // through the same array.
        Assert.Equal(BuildIdentity.Of("1.0.0", Modules), BuildIdentity.Of("1.0.0", [.. Modules]));
    }

    [Theory]
    [InlineData("first module rebuilt")]
    [InlineData("second module rebuilt")]
    [InlineData("third module rebuilt")]
    [InlineData("one bit of a module")]
    [InlineData("the same bit in both halves of a module")]
    [InlineData("two modules swapped")]
    [InlineData("a module twice")]
    [InlineData("another version")]
    public void Any_change_to_the_deciding_assemblies_gives_another_identity(string change)
    {
        // Modules is shared by the tests and is the baseline of the final comparison, so changes
        // go into a clone. Guid is a value type, so a shallow clone is enough.
        var modules = (Guid[])Modules.Clone();
        var version = "1.0.0";
        switch (change)
        {
            case "first module rebuilt":
                modules[0] = Guid.Parse("0b7f4c1e-55a2-4d3b-9e61-2f8a0c9d7e14");
                break;
            case "second module rebuilt":
                modules[1] = Guid.Parse("d2d9a8f0-1b34-47e5-8a6c-5d0e3f2b9a71");
                break;
            case "third module rebuilt":
                modules[2] = Guid.Parse("7e1a3b5c-9d2f-4a60-b8c4-e6f1a2d3c5b8");
                break;
            case "one bit of a module":
                var bytes = modules[1].ToByteArray();
                bytes[9] ^= 0x40;
                modules[1] = new Guid(bytes);
                break;
            case "the same bit in both halves of a module":
                // Bytes 3 and 11 lie eight apart, at the same place in each half. A hash that
                // merely XORed the halves together would miss this, as 0x08 ^ 0x08 is 0.
                var halves = modules[2].ToByteArray();
                halves[3] ^= 0x08;
                halves[11] ^= 0x08;
                modules[2] = new Guid(halves);
                break;
            case "two modules swapped":
                (modules[0], modules[2]) = (modules[2], modules[0]);
                break;
            case "a module twice":
                modules[2] = modules[0];
                break;
            // Stands for "another version". A new label without its own case would land here and
            // test only the version.
            default:
                version = "1.0.1";
                break;
        }
        Assert.NotEqual(BuildIdentity.Of("1.0.0", Modules), BuildIdentity.Of(version, modules));
    }

    /// <summary>
    /// A module id is a hash of the whole assembly, and the assembly names the file of its debug symbols: built at the
    /// full path of the checkout, the same source built in two folders (two players' machines) would be two builds,
    /// which an online room turns away from each other.
    /// </summary>
    [Theory]
    [InlineData(typeof(Updraft.Runtime.Hosting.GameRuntime))]
    [InlineData(typeof(Updraft.Game.Fighters.Character))]
    public void A_deciding_assembly_names_no_folder_of_the_machine_it_was_built_on(Type inAssembly)
    {
        using var pe = new PEReader(File.OpenRead(inAssembly.Assembly.Location));
        var symbols = Assert.Single(pe.ReadDebugDirectory(), entry => entry.Type == DebugDirectoryEntryType.CodeView);
        var named = pe.ReadCodeViewDebugDirectoryData(symbols).Path;
        // Five levels up from the test's output folder (framework, configuration, bin, project,
        // tests) is the root of the checkout.
        var checkout = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        Assert.DoesNotContain(checkout.TrimEnd(Path.DirectorySeparatorChar), named, StringComparison.Ordinal);
        // Needed besides the check above, which a path in some other local folder would pass.
        Assert.StartsWith("/_/", named, StringComparison.Ordinal);
    }

    /// <summary>
    /// A version without spaces, one space, then sixteen lower-case hex digits.
    /// </summary>
    [GeneratedRegex("^[^ ]+ [0-9a-f]{16}$")]
    private static partial Regex Label();
}
