using Fernmill.Game.Kit;

namespace Fernmill.Game.Persistence;

/// <summary>One row of "WeedLevelPrice": dollars paid per harvest item of a plant level.</summary>
public struct StuWeedLevelPrice
{
    public int level;
    public int price;
}

/// <summary>One row of "TwoStarDollarReward": dollars granted with the second star, by row key.</summary>
public struct StuTwoStarsDollarReward
{
    public int level;
    public long reward;
}

/// <summary>A resistance row: a cut plant whose hardness ratio is at most <see cref="hardRate"/> sets the vehicle's speed scale to <see cref="speedRate"/>.</summary>
public struct StuWeedHardnessAndSpeed
{
    public float hardRate;
    public float speedRate;
}

/// <summary>Album entries a plant colour opens: on its first sale, and once <see cref="saleAmountConfig"/> items have been sold.</summary>
public readonly record struct StuAlbumUnlockConfig(int saleAmountConfig, int unlockWhenSale, int unlockWhenSaleEnough);

/// <summary>The offline reward (computed by the timed rewards).</summary>
public struct StuOfflineRewardData
{
    public BigNumber dollarAmount;
    public int diamondAmount;
}

public enum Speaker
{
    Smoker = 0,
    Self = 1,
}

/// <summary>One line of a smoker conversation; <see cref="sentence"/> is a localization term.</summary>
public struct StuSmokerSingleSentence
{
    public Speaker speaker;
    public string sentence;
}

/// <summary>One answer the player can choose and the smoker's reply; both texts are localization terms.</summary>
public struct StuSmokerSingleAnswer
{
    public bool isMoreReward;
    public string answer;
    public string responce;
}
