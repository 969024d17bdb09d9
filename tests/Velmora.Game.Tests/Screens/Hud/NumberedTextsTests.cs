using System.Globalization;
using Velmora.Game.UI.Hud;

namespace Velmora.Game.Tests.Screens.Hud;

/// <summary>The HUD's kept number labels: the same text as formatting on the spot, for every number, and made once where kept.</summary>
public sealed class NumberedTextsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]          // the last one made ahead
    [InlineData(8)]          // the first one made as it comes
    [InlineData(1000)]       // past the first growth of the kept range
    [InlineData(NumberedTexts.KeptBelow - 1)]
    [InlineData(NumberedTexts.KeptBelow)]
    [InlineData(-1)]
    [InlineData(-250)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_label_reads_as_the_number_formatted_between_head_and_tail(int n)
    {
        var texts = new NumberedTexts("GREAT +", " BONUS", prepared: 8);
        string expected = "GREAT +" + n.ToString(CultureInfo.InvariantCulture) + " BONUS";
        Assert.Equal(expected, texts.Get(n));
        Assert.Equal(expected, texts.Get(n));   // asked again, kept or not
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(300, true)]
    [InlineData(NumberedTexts.KeptBelow - 1, true)]
    [InlineData(NumberedTexts.KeptBelow, false)]
    [InlineData(-3, false)]
    public void A_kept_number_is_made_once(int n, bool kept)
    {
        var texts = new NumberedTexts("X", "", prepared: 16);
        Assert.Equal(kept, ReferenceEquals(texts.Get(n), texts.Get(n)));
    }

    [Fact]
    public void Growing_the_kept_range_keeps_the_labels_made_before()
    {
        var texts = new NumberedTexts("", "", prepared: 4);
        string three = texts.Get(3);
        string sixty = texts.Get(60);
        Assert.Same(three, texts.Get(3));
        texts.Get(5000);
        Assert.Same(three, texts.Get(3));
        Assert.Same(sixty, texts.Get(60));
        Assert.Equal("5000", texts.Get(5000));
    }

    [Fact]
    public void No_head_or_tail_and_nothing_made_ahead_still_gives_the_bare_number()
    {
        var texts = new NumberedTexts(null!, null!, prepared: 0);
        Assert.Equal("42", texts.Get(42));
        Assert.Equal("0", texts.Get(0));
    }
}
