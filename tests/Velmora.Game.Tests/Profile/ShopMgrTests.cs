/*
 * Checks how ShopMgr reads the packaged skin list, finds a skin's picture and template, and draws
 * a locked skin as a gift. Pictures go by the skin's position in the list, templates by its Style
 * number, which lets two skins share one template. Dressed builds a shop alone and loads the list
 * itself; tests that involve the profile use Scene or Started and look at the shop after Init. The
 * list file must be in its final state before it is loaded.
 */
using Defines;
using Velmora.Engine;
using Velmora.Game.Profile;
using Velmora.Game.Tests.Songs;

namespace Velmora.Game.Tests.Profile;

public sealed class ShopMgrTests : ProfileTest
{
    /// <summary>
    /// Single shared delegates, so that Assert.Same can tell which template a lookup returned.
    /// </summary>
    private static readonly Template sStyle0 = () => new GameObject("style 0");
    private static readonly Template sStyle1 = () => new GameObject("style 1");
    private static readonly Template sStyle2 = () => new GameObject("style 2");

    private static Sprite Picture(string name) => new(new Texture2D(2, 2, name));

    /// <summary>The packaged skins (normal, ember, glacier, citrus) with a picture each and three templates.</summary>
    private static ShopMgr Dressed(int sprites = 4, int templates = 3)
    {
        var shop = new GameObject("Shop").AddComponent<ShopMgr>();
        // Take cuts from the end: with two sprites, only normal and ember have a picture.
        shop.BallSprites = new[] { "normal", "ember", "glacier", "citrus" }.Take(sprites).Select(Picture).ToArray();
        shop.BallTemplates = new[] { sStyle0, sStyle1, sStyle2 }.Take(templates).ToArray();
        shop.LoadBall();
        return shop;
    }

    [Fact]
    public void Skins_sharing_a_style_share_the_template_and_keep_their_own_pictures()
    {
        var shop = Dressed();

        Assert.Same(sStyle1, shop.GetBallTemplate("ember"));
        Assert.Same(sStyle1, shop.GetBallTemplate("glacier"));
        // Citrus is at position 3 but has Style 2, so this would fail if templates were picked by
        // position.
        Assert.Same(sStyle2, shop.GetBallTemplate("citrus"));
        Assert.Same(shop.BallSprites[1], shop.GetBallSprite("ember"));
        Assert.Same(shop.BallSprites[2], shop.GetBallSprite("glacier"));
    }

    [Theory]
    [InlineData("retired")]
    [InlineData("Ember")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_skin_stands_for_the_first_one(string? id)
    {
        var shop = Dressed();

        // Unlike ProfileMgr.FindBallShopIndex, which answers -1, this lookup falls back to index
        // 0, so a picture and template can still be found. "Ember" counts as unknown because case
        // matters.
        Assert.Equal(0, shop.GetBallIndexById(id));
        Assert.Same(shop.BallSprites[0], shop.GetBallSprite(id));
        Assert.Same(sStyle0, shop.GetBallTemplate(id));
    }

    [Fact]
    public void A_profile_whose_ball_no_longer_exists_plays_with_the_first_skin()
    {
        StoreProfile(new Profiles { BallID = "retired" });
        var (_, shop, profile) = Scene();
        // Scene attaches no templates, so they are set here.
        shop.BallTemplates = [sStyle0, sStyle1, sStyle2];

        profile.Init();

        Assert.Same(sStyle0, shop.GetBallTemplate(profile.BallID));
    }

    [Fact]
    public void Fewer_pictures_or_templates_than_needed_give_null_instead_of_failing()
    {
        var shop = Dressed(sprites: 2, templates: 1);

        // Citrus needs picture 3 of two, and ember needs template 1 of one; both indices lie past
        // the end and must give null.
        Assert.Null(shop.GetBallSprite("citrus"));
        Assert.Null(shop.GetBallTemplate("ember"));
        Assert.Same(sStyle0, shop.GetBallTemplate("normal"));
    }

    [Fact]
    public void The_gift_draws_every_locked_skin_and_never_an_unlocked_one()
    {
        var shop = Dressed();
        // A fixed seed makes the 200 draws the same on every run, so the test cannot fail by
        // chance.
        GameRandom.Seed(7);

        var drawn = new HashSet<string>();
        for (int i = 0; i < 200; i++) drawn.Add(shop.GetRandomUnlockBallId());

        // Comparing the whole set checks both halves of the rule: a locked skin never drawn and an
        // open one drawn would each fail. Sorting is needed because a HashSet promises no order.
        Assert.Equal(new[] { "citrus", "ember", "glacier" }, drawn.Order());
    }

    /// <summary>
    /// The comparison is strict: with three skins locked, two filled bars still allow a gift, three
    /// do not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void A_ball_gift_is_available_while_more_skins_are_locked_than_bars_filled(int filledBars, bool available)
    {
        var shop = Dressed();

        Assert.Equal(3, shop.GetLockedBall());
        Assert.Equal(available, shop.IsBallAvailableForUnlock(filledBars));
    }

    [Fact]
    public void After_the_last_skin_is_won_there_is_no_gift_and_the_draw_gives_the_first_skin()
    {
        var (_, shop, profile) = Started();

        foreach (string id in new[] { "ember", "glacier", "citrus" }) profile.UnlockShopBall(shop.GetBallIndexById(id));

        Assert.Equal(0, shop.GetLockedBall());
        Assert.False(shop.IsBallAvailableForUnlock(profile.RewardCompleteCount));
        // With nothing left to draw, the caller still gets the ID of a skin that exists.
        Assert.Equal("normal", shop.GetRandomUnlockBallId());
    }

    /// <summary>
    /// Null deletes the file. In the last row one bad Locked value costs the whole list, not just
    /// its own entry.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"Balls\":")]
    [InlineData("{\"Balls\":null}")]
    [InlineData("[]")]
    [InlineData("{\"Balls\":[{\"ID\":\"a\",\"Locked\":\"maybe\"}]}")]
    public void A_missing_or_damaged_skin_list_gives_no_skins_and_a_log_line(string? text)
    {
        WriteBallShop(text);
        var shop = new GameObject("Shop").AddComponent<ShopMgr>();

        List<BallShopInfo> balls = shop.LoadBall();

        Assert.Empty(balls);
        Assert.Same(balls, shop.mBallShop);
        Assert.Contains(LogLines, line => line.Contains("ShopMgr", StringComparison.Ordinal));
        Assert.Null(shop.GetBallSprite("normal"));
        // An empty list has no first skin to fall back to, so the ID is empty and the picture
        // null.
        Assert.Equal("", shop.GetRandomUnlockBallId());
        Assert.False(shop.IsBallAvailableForUnlock(0));
    }

    [Fact]
    public void Without_a_skin_list_the_profile_still_loads()
    {
        // The base constructor has already written a list, so it has to be deleted before the
        // scene loads.
        WriteBallShop(null);
        var (songs, _, profile) = Scene();

        profile.Init();

        Assert.True(profile.IsLoaded);
        Assert.Empty(profile.ShopBalls);
        Assert.Same(songs.SongList, profile.Songs);
    }

    [Fact]
    public void The_shipped_skin_list_starts_with_the_free_normal_skin_and_locks_the_rest()
    {
        Assert.NotNull(RepoFiles.Root);
        // Points the packaged folder at the repository's own content instead of the temporary one;
        // Dispose sets the paths back.
        AppPaths.Packaged = RepoFiles.Content;
        var shop = new GameObject("Shop").AddComponent<ShopMgr>();

        List<BallShopInfo> balls = shop.LoadBall();

        Assert.True(balls.Count >= 8, $"{balls.Count} skins");
        // The first skin must be free because unknown IDs and an exhausted gift draw fall back to
        // it.
        Assert.Equal(("normal", false), (balls[0].ID, balls[0].Locked));
        Assert.All(balls.Skip(1), b => Assert.True(b.Locked, b.ID));
        Assert.Equal(balls.Count, balls.Select(b => b.ID).Distinct().Count());
        Assert.All(balls, b => Assert.InRange(b.Style, 0, balls.Count - 1));
        // At least two shipped skins must share a style, so the sharing tested above also occurs
        // in the shipped list.
        Assert.Contains(balls.GroupBy(b => b.Style), g => g.Count() >= 2);
    }
}
