using System.Runtime.InteropServices;

namespace Updraft.Runtime.Files;

/// <summary>What a path names once links are followed, found without opening it.</summary>
public enum FileKind
{
    /// <summary>Nothing is there, or a link points at nothing.</summary>
    Missing,

    /// <summary>A plain file: the only kind the game reads or writes.</summary>
    Regular,

    Directory,

    /// <summary>A pipe, a device, a socket: opening one can block forever or yield endless bytes.</summary>
    Special,

    /// <summary>Something is there but the system cannot say what (no permission to look, or no way to ask).</summary>
    Unknown,
}

/// <summary>Looks at a path's type and permissions without opening it, so a pipe never blocks the caller.</summary>
public static class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const uint TypeAndMode = 0x1 | 0x2;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int AnyoneMayWrite = 0x92; // 0o222

    private static bool nativeMissing;

    /// <summary>The kind of <paramref name="path"/>, following links to their final target.</summary>
    public static FileKind Of(string path) => Describe(path, out _);

    /// <summary>
    /// Whether <paramref name="path"/> is a regular file whose permissions let nobody write it. A superuser could
    /// write it anyway, but a file its owner marked read-only is taken at its word.
    /// </summary>
    public static bool IsMarkedReadOnly(string path) =>
        Describe(path, out var mode) == FileKind.Regular && mode is { } bits && (bits & AnyoneMayWrite) == 0;

    private static FileKind Describe(string path, out int? mode)
    {
        mode = null;
        if (OperatingSystem.IsLinux() && !nativeMissing)
        {
            var buffer = new byte[256];
            try
            {
                if (NativeStat(AtCurrentFolder, path, 0, TypeAndMode, buffer) == 0)
                {
                    var bits = BitConverter.ToUInt16(buffer, ModeOffset);
                    mode = bits;
                    return (bits & TypeMask) switch
                    {
                        RegularType => FileKind.Regular,
                        DirectoryType => FileKind.Directory,
                        _ => FileKind.Special,
                    };
                }
                var errno = Marshal.GetLastPInvokeError();
                // ENOENT and ENOTDIR: nothing by that name; anything else (EACCES…) means something may be there.
                return errno is 2 or 20 ? FileKind.Missing : FileKind.Unknown;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                nativeMissing = true;
            }
        }
        // Without a way to ask, only folders and files can be told apart; a special file passes for a regular one.
        if (Directory.Exists(path))
            return FileKind.Directory;
        if (File.Exists(path))
        {
            if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
                mode = 0;
            return FileKind.Regular;
        }
        return FileKind.Missing;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int NativeStat(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
