namespace Defines;

/// <summary>The player's progress record, stored as JSON under the preference "profiles"; members carry the field names.</summary>
public class Profiles
{
    /// <summary>Steps of the gift bar filled so far; back to 0 when the bar is full.</summary>
    public int RewardProgressCount = 0;
    /// <summary>Number of filled gift bars; a ball gift is available while more balls are locked than this.</summary>
    public int RewardCompleteCount = 0;
    /// <summary>Songs ever imported.</summary>
    public int ImportSongCount = 0;
    /// <summary>Levels started since the lucky event last opened.</summary>
    public int LuckyEventStartSongCount = 0;
    /// <summary>Songs imported since the lucky event last opened.</summary>
    public int LuckyEventImportSongCount = 0;
    /// <summary>Times the lucky event was offered.</summary>
    public int LuckyEventShow = 0;
    /// <summary>Times the lucky event was opened.</summary>
    public int LuckyEventClick = 0;
    /// <summary>Whole seconds since 1970-01-01 UTC of the last won challenge; 0 means never.</summary>
    public int ChallengeTime = 0;
    /// <summary>Diamond balance; never below 0.</summary>
    public int Diamond = 0;
    /// <summary>Number of played songs at which the rate prompt is next due.</summary>
    public int RateForUsSongCount = 3;
    /// <summary>Player level; unlocks the spawner's ball features.</summary>
    public int Level = 0;
    /// <summary><c>ID</c> of the song most recently started.</summary>
    public string LastSongId = "";
    /// <summary><c>ID</c> of the ball skin in use.</summary>
    public string BallID = "normal";
    /// <summary>The player has rated the game.</summary>
    public bool IsAlreadyRate = false;
    /// <summary>True until the first level is won.</summary>
    public bool FirstLaunch = true;
    /// <summary>The next song import needs no rewarded video.</summary>
    public bool ImportSongFree = true;
    /// <summary>The tutorial popup is still due at the next level.</summary>
    public bool IsTutorial = true;
    /// <summary>The player's songs; once loaded, the very list the catalogue plays from (imported songs first).</summary>
    public List<SongInfo> Songs = new();
    /// <summary>The ball skins with their lock states; once loaded, the very list of the ball collection.</summary>
    public List<BallShopInfo> ShopBalls = new();
}
