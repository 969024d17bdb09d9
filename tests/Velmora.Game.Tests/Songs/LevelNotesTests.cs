using Defines;
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.Songs;

public sealed class LevelNotesTests : GameTest
{
    // note times, music length, the times a level keeps
    public static TheoryData<float[], float, float[]> Cases => new()
    {
        { new[] { 1f, 2f, 3f }, 10f, new[] { 1f, 2f, 3f } },
        { new[] { 1f, 2f, 4.5e9f }, 10f, new[] { 1f, 2f } },            // would keep the level playing for ever
        { new[] { 1f, 10f, 10.001f }, 10f, new[] { 1f, 10f } },         // the last moment of the music still counts
        { new[] { float.NaN, 1f, float.PositiveInfinity }, 10f, new[] { 1f } },
        { new[] { 1f, 4.5e9f }, 0f, new[] { 1f, 4.5e9f } },             // length unknown: only untimed notes go
        { new[] { 20f, 30f }, 10f, Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notes_after_the_end_of_the_music_are_dropped(float[] times, float length, float[] kept)
    {
        var notes = times.Select((t, i) => new NoteData { timeAppear = t, nodeID = i }).ToList();

        var within = LevelNotes.WithinMusic(notes, length);

        Assert.Equal(kept, within.Select(n => n.timeAppear));
    }
}
