namespace Velmora.Utils;

/// <summary>An opener that only notes the addresses it was asked for (tests and headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    /// <summary>Every address asked for, in order, accepted or not.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>The http and https addresses among them.</summary>
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Requested.Add(url);
        if (UrlOpener.ParseWebAddress(url) == null) return false;
        Opened.Add(url);
        return true;
    }
}
