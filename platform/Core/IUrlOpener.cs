namespace Platform.Core;

/// <summary>Opens an address in the device's browser (seam: the desktop opens the system browser).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
