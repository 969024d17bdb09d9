/*
 * Pins the text form in which BeatDetector stores note times: decimals in ascending order, each
 * closed by a comma. NoteToData writes the text and DataToNote reads it back, giving null for text
 * that breaks the form.
 */
using System.Globalization;
using Defines;
using Velmora.Game.Songs;

namespace Velmora.Game.Tests.RhythmAnalysis;

public sealed class SaveTextTests : GameTest
{
    private static List<NoteData> Notes(params float[] times) => times.Select(t => new NoteData { timeAppear = t }).ToList();

    public static TheoryData<float[], string> Texts => new()
    {
        { [0.5f, 1.25f, 2f], "0.5,1.25,2," },
        { [], "" },
        { [0f], "0," },
        { [1f / 3f], "0.3333333," },
        { [0.00001f], "0.00001," },
        { [123.4567f, 998.99f], "123.4567,998.99," },
        { [12345678f], "12345680," },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Notes_are_written_as_comma_terminated_decimals_and_read_back(float[] times, string text)
    {
        Assert.Equal(text, BeatDetector.NoteToData(Notes(times)));

        List<NoteData>? back = BeatDetector.DataToNote(text);

        Assert.NotNull(back);
        Assert.Equal(times.Length, back!.Count);
        for (int i = 0; i < times.Length; i++)
        {
            // The tolerance grows with the time because the text holds a limited number of digits:
            // 12345678 is written as 12345680, 2 off where about 12 is allowed. A time of 0 must
            // come back exactly.
            Assert.Equal(times[i], back[i].timeAppear, times[i] * 1e-6f);
            // Only the time is set on a note made by the analysis.
            Assert.Equal(0, back[i].stringIndex + back[i].nodeID + back[i].noteOrder + back[i].numberNoteID);
            Assert.Equal(0f, back[i].duration);
            Assert.False(back[i].isSlash || back[i].isShake);
        }
    }

    [Fact]
    public void The_text_does_not_depend_on_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, which is the separator here, so
            // culture-dependent formatting would turn 0.5 into two entries.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0.5,1.25,", BeatDetector.NoteToData(Notes(0.5f, 1.25f)));
            Assert.Equal(1.25f, BeatDetector.DataToNote("0.5,1.25,")![1].timeAppear);
        }
        finally
        {
            // Restored even on failure, since the culture belongs to the thread and would leak
            // into later tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// One bad entry voids the whole text: the result is null, not a partial list. Empty text
    /// differs, as it reads as an empty list.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("0.5,1.25")]          // no final comma
    [InlineData("0.5;1.25;")]
    [InlineData("0,5,abc,")]
    [InlineData("0.5,,1,")]
    [InlineData("2,1,")]              // times going backwards
    [InlineData("-1,")]
    [InlineData(" 0.5,")]
    [InlineData("1e3,")]
    [InlineData("NaN,")]
    [InlineData("0.5,1.25,\n")]
    public void A_text_not_of_that_form_reads_as_nothing(string text)
    {
        Assert.Null(BeatDetector.DataToNote(text));
    }

    [Fact]
    public void A_time_that_cannot_be_written_is_refused()
    {
        Assert.Throws<ArgumentException>(() => BeatDetector.NoteToData(Notes(float.NaN)));
        Assert.Throws<ArgumentException>(() => BeatDetector.NoteToData(Notes(float.PositiveInfinity)));
    }
}
