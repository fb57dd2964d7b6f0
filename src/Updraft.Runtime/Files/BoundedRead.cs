namespace Updraft.Runtime.Files;

/// <summary>Reads a whole file the player or another program may have put anything at: only plain files, never past a cap.</summary>
public static class BoundedRead
{
    /// <summary>
    /// The bytes of <paramref name="path"/>, or null with the reason in <paramref name="problem"/>: nothing there, not a
    /// plain file (a folder, a pipe, a device — never opened, so a pipe cannot block), more than
    /// <paramref name="maxBytes"/> long (counted while reading: <c>/dev/zero</c> reports no length at all), or unreadable.
    /// </summary>
    public static byte[]? TryReadAll(string path, int maxBytes, out FileKind kind, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        kind = FileKinds.Of(path);
        switch (kind)
        {
            case FileKind.Missing:
                problem = "there is no such file";
                return null;
            case FileKind.Directory:
                problem = "it is a folder, not a file";
                return null;
            case FileKind.Special:
                problem = "it is not a plain file (a pipe or a device)";
                return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
            // One byte past the cap tells "exactly the cap" from "more", whatever length the file claims.
            var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(4096, stream.CanSeek ? stream.Length + 1 : 4096))];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                        break;
                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, (long)buffer.Length * 2));
                }
                var read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                    break;
                total += read;
            }
            if (total > maxBytes)
            {
                problem = $"it holds more than {maxBytes} bytes";
                return null;
            }
            problem = "";
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
    }
}
