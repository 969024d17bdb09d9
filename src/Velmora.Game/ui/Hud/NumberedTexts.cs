using System.Globalization;

namespace Velmora.Game.UI.Hud;

/// <summary>
/// Labels made of a fixed head, a whole number and a fixed tail ("GREAT +12"), each made once and kept, so a HUD
/// that shows a new number on every catch makes no garbage in play. The first <c>prepared</c> numbers are made at
/// once; larger ones are kept as they come, up to a bound; negative numbers and those past the bound are made on
/// each call.
/// </summary>
public sealed class NumberedTexts
{
    /// <summary>Numbers from this one on are made on each call, so a runaway count cannot grow the cache without end.</summary>
    public const int KeptBelow = 1 << 14;

    private readonly string mHead;
    private readonly string mTail;
    private string?[] mTexts;

    public NumberedTexts(string head, string tail, int prepared)
    {
        mHead = head ?? "";
        mTail = tail ?? "";
        prepared = Math.Clamp(prepared, 0, KeptBelow);
        mTexts = new string?[Math.Max(prepared, 1)];
        for (int n = 0; n < prepared; n++) mTexts[n] = Make(n);
    }

    /// <summary>The label of <paramref name="n"/>.</summary>
    public string Get(int n)
    {
        if (n < 0 || n >= KeptBelow) return Make(n);
        if (n >= mTexts.Length) Array.Resize(ref mTexts, Math.Min(KeptBelow, Math.Max(n + 1, mTexts.Length * 2)));
        return mTexts[n] ??= Make(n);
    }

    private string Make(int n) => string.Concat(mHead, n.ToString(CultureInfo.InvariantCulture), mTail);
}
