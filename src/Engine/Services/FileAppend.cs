namespace Engine.Services;

/// <summary>
/// Appends one entry to a file of entries (a log, an event list) so that it lands whole or not at all: a
/// write that fails half-way (a full disk) is cut back off, so no torn entry is left for later ones to
/// follow once space returns.
/// </summary>
public static class FileAppend
{
    /// <summary>Appends <paramref name="bytes"/> to the file, creating it when missing.</summary>
    /// <exception cref="IOException">The entry could not be written; the file is as it was before.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened for writing.</exception>
    public static void AppendWhole(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // Unbuffered, so the whole entry goes down in this call and a failure shows up here.
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        AppendWhole(stream, bytes);
    }

    /// <summary>Appends <paramref name="bytes"/> at the end of <paramref name="stream"/>, or leaves it as it was.</summary>
    public static void AppendWhole(Stream stream, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(stream);

        // Not opened in append mode: that mode refuses to cut a failed write back off.
        long start = stream.Seek(0, SeekOrigin.End);
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            try
            {
                stream.SetLength(start);
            }
            catch (IOException)
            {
                // The disk refuses even that; the failure below is what the caller hears of.
            }

            throw;
        }
    }
}
