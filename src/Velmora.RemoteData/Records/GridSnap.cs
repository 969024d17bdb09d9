namespace Defines;

/// <summary>Grid the note reader snaps note times to: the named fraction of a beat at the song's tempo.</summary>
public enum GridSnap
{
    OneByFour = 0,
    OneByEight = 1,
    OneByTwelve = 2,
    OneBySixTeen = 3,
    OneByTwentyFour = 4,
    OneByThirtyTwo = 5,
    OneByFortyEight = 6,
    OneBySixtyFour = 7,
    OneByNinetySix = 8,
}
