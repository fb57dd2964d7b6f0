using System.Runtime.InteropServices;

namespace Updraft.Desktop.Sound;

/// <summary>
/// Points the process's standard error at <c>/dev/null</c> until disposed, for native libraries that print there
/// while they look around. Only for short stretches at start-up, when nothing else of the game writes to it.
/// </summary>
internal static partial class QuietStandardError
{
    private const int StandardError = 2;

    /// <summary>Starts the quiet stretch; anywhere but Linux, or when the descriptors cannot be juggled, nothing changes.</summary>
    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux())
            return Stretch.None;
        try
        {
            var saved = Dup(StandardError);
            if (saved < 0)
                return Stretch.None;
            var nowhere = Open("/dev/null", 1);
            if (nowhere < 0 || Dup2(nowhere, StandardError) < 0)
            {
                if (nowhere >= 0)
                    _ = CloseDescriptor(nowhere);
                _ = CloseDescriptor(saved);
                return Stretch.None;
            }
            _ = CloseDescriptor(nowhere);
            return new Stretch(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Stretch.None;
        }
    }

    private sealed class Stretch(int saved) : IDisposable
    {
        public static readonly Stretch None = new(-1);

        private int saved = saved;

        public void Dispose()
        {
            if (saved < 0)
                return;
            _ = Dup2(saved, StandardError);
            _ = CloseDescriptor(saved);
            saved = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseDescriptor(int descriptor);
}
