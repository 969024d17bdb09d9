namespace Velmora.Desktop;

/// <summary>One song load asked for on the command line, as the report gives it.</summary>
/// <param name="Song">The song identifier asked for.</param>
/// <param name="Ok">Audio and notes both loaded.</param>
/// <param name="Notes">Number of notes read (0 when the load failed).</param>
/// <param name="LoadMs">Wall-clock milliseconds from the start of the audio load to the notes read.</param>
internal sealed record SongLoadResult(string Song, bool Ok, int Notes, double LoadMs);
