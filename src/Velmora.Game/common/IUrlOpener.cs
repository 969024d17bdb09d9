namespace Velmora.Utils;

/// <summary>Opens a web page in the system browser.</summary>
public interface IUrlOpener
{
    /// <summary>Asks for the page; false when the address was refused or the opener failed (never throws).</summary>
    bool Open(string url);
}
