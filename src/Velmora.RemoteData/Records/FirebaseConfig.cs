namespace Defines;

/// <summary>The whole tree of tunable values; one JSON object under the remote key "GameConfig".</summary>
public class FirebaseConfig
{
    public ConfigAds Ads = new();
    public ConfigDiamond Diamond = new();
    public ConfigGift Gift = new();
    public ConfigLife Life = new();
    public ConfigSuggestSong SuggestSong = new();
    public ConfigDifficult Difficult = new();
    public ConfigObstacle Obstacle = new();
    public ConfigChallenge Challenge = new();
    public ConfigLuckyEvent LuckyEvent = new();
    public GeneralConfig General = new();
    public ConfigBallFeature BallFeature = new();
}
