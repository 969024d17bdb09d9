namespace Defines;

/// <summary>The packaged skin list, the text resource "BallShop": an object whose member "Balls" holds the skins.</summary>
public class BallShopData
{
    public List<BallShopInfo> Balls = new();
}
