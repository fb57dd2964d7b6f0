using System.Runtime.InteropServices;

namespace Updraft.Desktop;

/// <summary>
/// How the C library's allocator gives memory back. The software renderer and the window library keep texture storage
/// and other large buffers in memory from malloc. By default glibc raises its threshold for giving a large block a
/// mapping of its own each time such a block is freed, so later blocks of that size land in the main heap, whose freed
/// space is seldom returned (about 7 MB of a battle's peak). A fixed threshold keeps every block from
/// <see cref="LargeBlockBytes"/> up in a mapping of its own, returned the moment it is freed.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>The smallest block that gets a mapping of its own (glibc's own starting threshold).</summary>
    public const int LargeBlockBytes = 128 * 1024;

    // mallopt's parameter number for that threshold; setting it also stops glibc from raising it by itself.
    private const int MmapThreshold = -3;

    /// <summary>Fixes the threshold; false where the C library is not glibc or refuses (nothing changes then).</summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return Mallopt(MmapThreshold, LargeBlockBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
