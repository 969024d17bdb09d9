using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Picks where sound goes for a run. A headless run never opens a device. A window run will open the device backend
/// here (and fall back to the null backend when no device opens); until that backend exists every run keeps time
/// silently through the null backend.
/// </summary>
internal static class AudioBackends
{
    public static IAudioBackend Open(Options options) => NullAudioBackend.Instance;
}
