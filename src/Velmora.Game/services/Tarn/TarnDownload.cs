namespace Velmora.Game.Services;

/// <summary>A file delivered by the content delivery service: its identifier, where it was stored, and its bytes.</summary>
public sealed class TarnDownload
{
    /// <summary>The service identifier of the song.</summary>
    public string tarnId = "";
    /// <summary>The stored file's full path.</summary>
    public string path = "";
    /// <summary>The whole file.</summary>
    public byte[] bytes = Array.Empty<byte>();
}
