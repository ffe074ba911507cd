/*
 * Keeps opened addresses in call order for later inspection, or throws a preset exception instead.
 */
using Platform.Core;

namespace Platform.Hosting;

/// <summary>Remembers the addresses it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public Exception? FailWith { get; set; }

    public void Open(string url)
    {
        // Throws before the add, so a failed call leaves no entry.
        if (FailWith is not null)
        {
            throw FailWith;
        }

        _opened.Add(url);
    }
}
