using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// The per-user folder of one installation: preferences, content cache, log file and the channel SDK's own consent file.
/// A run holds it for its whole life with an operating-system lock on <see cref="LockFileName"/>, which the system
/// releases when the process ends however it ends; a second run on the same folder is refused before it touches
/// anything in it.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = "velmora.lock";

    // The lock covers one byte well past the holder's process id: where locks are mandatory (Windows), a refused run can
    // still read who holds the folder.
    private const long LockedByte = 1 << 20;

    private readonly FileStream _lock;

    private DataFolder(string root, FileStream held)
    {
        Root = root;
        _lock = held;
    }

    public string Root { get; }

    public string PreferencesFile => Path.Combine(Root, "preferences.json");

    public string LogFile => Path.Combine(Root, "velmora.log");

    /// <summary>Where the simulated channel SDK keeps the privacy consent the player gave it.</summary>
    public string ChannelConsentFile => Path.Combine(Root, "channel-consent.json");

    /// <summary>Downloaded content lives below here.</summary>
    public string CacheDirectory => Path.Combine(Root, "cache");

    /// <summary>Where the default run builds the sample content its content stand-in serves.</summary>
    public string StandInContentDirectory => Path.Combine(Root, "standin-content");

    /// <summary>
    /// Holds the folder, creating it when needed, then creates its cache folder and, when <paramref name="reset"/>,
    /// forgets what earlier runs stored. Throws <see cref="DesktopStartException"/> when another run holds the folder or
    /// it cannot be used.
    /// </summary>
    public static DataFolder Open(string path, bool reset)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var root = Path.GetFullPath(path);
        var data = new DataFolder(root, Use(root, () => Hold(root)));
        try
        {
            return Use(root, () =>
            {
                Directory.CreateDirectory(data.CacheDirectory);
                if (reset)
                {
                    data.Reset();
                }

                return data;
            });
        }
        catch
        {
            data.Dispose();
            throw;
        }
    }

    /// <summary>Starts this run's log file; throws <see cref="DesktopStartException"/> when it cannot be written.</summary>
    public FileLogSink OpenLog() => Use(Root, () => new FileLogSink(LogFile, TimeProvider.System));

    /// <summary>Lets the next run have the folder.</summary>
    public void Dispose() => _lock.Dispose();

    /// <summary>
    /// Locks the lock file and writes this process's id into it. Nothing else in the process may open that file:
    /// where locks belong to the process (POSIX), closing any handle of it would let the lock go.
    /// </summary>
    private static FileStream Hold(string root)
    {
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, LockFileName);
        FileStream file;
        if (OperatingSystem.IsMacOS())
        {
            // No byte-range locks from .NET here: the share mode's whole-file lock holds the folder, and the id stays unread.
            try
            {
                file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                throw InUse(root, null, e);
            }
        }
        else
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            try
            {
                file.Lock(LockedByte, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var holder = Holder(file);
                file.Dispose();
                throw InUse(root, holder, e);
            }
        }

        try
        {
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static DesktopStartException InUse(string root, int? holder, Exception refusal) => new(
        $"the data folder {root} is in use by another run{(holder is null ? string.Empty : $" (process {holder})")}; "
            + "end that run, or pass --data-dir with another folder",
        refusal);

    /// <summary>The process id the holder wrote, or null when it cannot be read (the holder may not have written it yet).</summary>
    private static int? Holder(FileStream file)
    {
        try
        {
            var text = new byte[16];
            file.Position = 0;
            var length = file.Read(text);
            return int.TryParse(Encoding.ASCII.GetString(text, 0, length).TrimEnd('\n'), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static T Use<T>(string root, Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException($"the data folder {root} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Forgets what earlier runs stored: the preferences, the channel's consent and the content cache (logs stay).</summary>
    private void Reset()
    {
        File.Delete(PreferencesFile);
        File.Delete(PreferencesFile + ".tmp");
        File.Delete(ChannelConsentFile);
        File.Delete(ChannelConsentFile + ".tmp");
        if (Directory.Exists(CacheDirectory))
        {
            Directory.Delete(CacheDirectory, recursive: true);
        }

        Directory.CreateDirectory(CacheDirectory);
    }
}
