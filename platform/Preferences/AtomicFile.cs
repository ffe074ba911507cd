namespace Platform.Preferences;

/// <summary>
/// Small files a host keeps between runs (the preferences, a channel SDK's own state), replaced whole or not at all,
/// so a crash never leaves a torn file and nothing planted under the temporary name is written through.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to "<paramref name="path"/>.tmp", made new (whatever stands under that name, a
    /// crash's leftover or a planted link, is removed first), flushes it to disk and renames it over
    /// <paramref name="path"/>. On failure the temporary file is removed and the error thrown.
    /// </summary>
    /// <param name="beforeReplace">Runs once the temporary file is written, just before it replaces the file.</param>
    /// <exception cref="IOException">The file could not be written or replaced.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var temporary = path + ".tmp";
        try
        {
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            beforeReplace?.Invoke();
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write's own error is the one worth reporting.
        }
    }
}
