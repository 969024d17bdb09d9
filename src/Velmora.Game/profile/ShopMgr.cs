using System.Text.Json;
using Defines;
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Profile;

/// <summary>
/// The ball collection: the skin list, and which template and picture belong to a skin, how many skins are still
/// locked and which locked skin to give away next. A skin identifier that is not in the list stands for the first skin.
/// </summary>
public class ShopMgr : Singleton<ShopMgr>
{
    /// <summary>Name of the packaged text resource holding the skin list.</summary>
    public const string BALL_SHOP_TEXT = "BallShop";

    /// <summary>The diamond ball of every level, whatever skin is in use. Set by the scene.</summary>
    public Template? BallDiamondTemplate;
    /// <summary>Picture of each skin, entry i for the skin at list position i. Set by the scene.</summary>
    public Sprite[] BallSprites = [];
    /// <summary>Ball object templates, indexed by a skin's <c>Style</c>. Set by the scene.</summary>
    public Template[] BallTemplates = [];
    /// <summary>The skin list; once the profile has loaded, the profile's <c>ShopBalls</c> is this same list.</summary>
    public List<BallShopInfo> mBallShop = new();

    /// <summary>Where the packaged skin list is read from.</summary>
    public static string BallShopPath => Path.Combine(AppPaths.Packaged, "Texts", BALL_SHOP_TEXT + ".json");

    /// <summary>
    /// Reads the packaged skin list into <see cref="mBallShop"/> and returns it. A missing or unreadable text gives
    /// an empty list (logged), so the game runs on with no skins to collect.
    /// </summary>
    public List<BallShopInfo> LoadBall()
    {
        mBallShop = ReadPackaged(BallShopPath);
        return mBallShop;
    }

    /// <summary>Copies the stored lock state onto the skin at <paramref name="index"/>.</summary>
    public void SetBall(int index, BallShopInfo stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        mBallShop[index].Locked = stored.Locked;
    }

    /// <summary>Position of the first skin with exactly this <c>ID</c>; 0 when there is none.</summary>
    public int GetBallIndexById(string? id)
    {
        for (int i = 0; i < mBallShop.Count; i++)
            if (mBallShop[i].ID == id) return i;
        return 0;
    }

    /// <summary>The skin's picture; null when the scene gave fewer pictures than there are skins.</summary>
    public Sprite? GetBallSprite(string? id)
    {
        int index = GetBallIndexById(id);
        return index < BallSprites.Length ? BallSprites[index] : null;
    }

    /// <summary>
    /// The object template of the skin's <c>Style</c> (the first template when there are no skins at all);
    /// null when the scene gave no template for that style.
    /// </summary>
    public Template? GetBallTemplate(string? id)
    {
        int style = mBallShop.Count == 0 ? 0 : mBallShop[GetBallIndexById(id)].Style;
        return style >= 0 && style < BallTemplates.Length ? BallTemplates[style] : null;
    }

    /// <summary>Number of locked skins.</summary>
    public int GetLockedBall()
    {
        int count = 0;
        foreach (BallShopInfo ball in mBallShop)
            if (ball.Locked) count++;
        return count;
    }

    /// <summary>A locked skin's <c>ID</c>, each equally likely; the first skin's when none is locked ("" with no skins).</summary>
    public string GetRandomUnlockBallId()
    {
        int locked = GetLockedBall();
        if (locked == 0) return mBallShop.Count > 0 ? mBallShop[0].ID : "";
        int pick = GameRandom.Range(0, locked);
        foreach (BallShopInfo ball in mBallShop)
        {
            if (!ball.Locked) continue;
            if (pick == 0) return ball.ID;
            pick--;
        }
        return mBallShop[0].ID;   // not reached: pick < locked
    }

    /// <summary>Whether a ball gift is available: more skins are locked than gift bars have been filled.</summary>
    public bool IsBallAvailableForUnlock(int rewardCompleteCount) => GetLockedBall() - rewardCompleteCount > 0;

    private static List<BallShopInfo> ReadPackaged(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Development.Log($"ShopMgr: no ball skins, {path} cannot be read: {e.Message}", LogLevel.Error);
            return new List<BallShopInfo>();
        }
        try
        {
            List<BallShopInfo>? balls = JsonSerializer.Deserialize<BallShopData>(text, JsonDefaults.Options)?.Balls;
            if (balls == null)
            {
                Development.Log($"ShopMgr: no ball skins, {path} holds no \"Balls\" list", LogLevel.Error);
                return new List<BallShopInfo>();
            }
            balls.RemoveAll(static b => b == null);
            return balls;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Development.Log($"ShopMgr: no ball skins, {path} is not a skin list: {e.Message}", LogLevel.Error);
            return new List<BallShopInfo>();
        }
    }
}
