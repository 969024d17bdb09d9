using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Picks where sound goes for a run. A headless run never opens a device and keeps time through the null backend;
/// a window run opens raylib's device, and when it does not open the backend says so and every source keeps time
/// silently.
/// </summary>
internal static class AudioBackends
{
    public static IAudioBackend Open(Options options) => options.Headless ? NullAudioBackend.Instance : RaylibAudioBackend.Open();
}
