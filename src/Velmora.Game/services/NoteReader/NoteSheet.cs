using Defines;

namespace Velmora.Game.Services;

/// <summary>The notes of one tab and the file's first tempo in beats per minute.</summary>
public sealed record NoteSheet(List<NoteData> Notes, float Tempo);
