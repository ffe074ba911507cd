using Platform.Core;
using Platform.Logging;
using Platform.Preferences;

namespace StandIns.ChannelSdk;

/// <summary>
/// The channel's privacy consent as the SDK keeps it between starts: in its own small file, read when the SDK is made
/// and written in the background once the player agrees, atomically (<see cref="AtomicFile"/>). A link standing under
/// either name is never followed: a link at the file is not read, and both are replaced rather than written through.
/// Without a file nothing is kept and the player is asked every time.
/// </summary>
internal sealed class SimulatedChannelConsent
{
    private const string AgreedText = "{\"privacy\":\"agreed\"}";
    private const int MaxFileBytes = 1024;

    private readonly string? _path;

    public SimulatedChannelConsent(string? path)
    {
        _path = path is null ? null : Path.GetFullPath(path);
        Given = _path is not null && Read(_path);
    }

    /// <summary>Whether the player has agreed, at this start or an earlier one.</summary>
    public bool Given { get; private set; }

    /// <summary>Test seam: completes once the agreement given at this start is in the file, or its write failed.</summary>
    public Task Saved { get; private set; } = Task.CompletedTask;

    /// <summary>Keeps the player's agreement; from the main thread.</summary>
    public void Remember()
    {
        if (Given)
        {
            return;
        }

        Given = true;
        if (_path is not { } path)
        {
            return;
        }

        var engine = Engine.CurrentOrNull;
        var work = engine?.Background.Begin();
        Saved = Task.Run(() =>
        {
            using (work)
            {
                if (Write(path) is { } failure)
                {
                    engine?.PostCompletion(() => Log.Warning($"[ChannelSdk] the privacy consent could not be kept in {path}: {failure}; it is asked again at the next start"));
                }
            }
        });
    }

    private static bool Read(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.LinkTarget is not null || file.Length > MaxFileBytes)
            {
                return false;
            }

            return File.ReadAllText(path) == AgreedText;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Writes the agreement; the error's message when it could not be written.</summary>
    private static string? Write(string path)
    {
        try
        {
            AtomicFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(AgreedText));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
