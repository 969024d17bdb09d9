using Defines;
using Velmora.Engine;

namespace Velmora.Game.Songs;

/// <summary>The beat analysis of an imported song, as the controller calls it: progress 0 to 1, then the notes or null.</summary>
public interface IBeatDetector
{
    void GenerateNotes(AudioClip clip, SongInfo song, Action<float>? progress, Action<List<NoteData>?> done);
}
