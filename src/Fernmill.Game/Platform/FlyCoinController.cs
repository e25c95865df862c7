using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Platform;

/// <summary>
/// Coins that fly to a counter and credit the wallet one by one: the amount is split over at most
/// <c>flyCount</c> coins (the last carries the remainder), each leaves 0.1 s after the one before, and the counter
/// pulses as each lands. Its object starts inactive; coin images are its inactive children, made as needed.
/// </summary>
public sealed class FlyCoinController : SingletonStagel<FlyCoinController>
{
    public const float FlyDuration = 0.5f;
    public const float FlyGap = 0.1f;
    public const float PulseStep = 0.05f;
    public const float PulseGrowth = 0.2f;

    /// <summary>The coin picture of coins made on demand.</summary>
    public Sprite? coinSprite;

    /// <summary>
    /// Flies min(<paramref name="flyCount"/>, <paramref name="addCoins"/>) coins from <paramref name="startPosition"/>
    /// to <paramref name="end"/>, crediting <paramref name="addCoins"/> in all; nothing for a count or amount of
    /// zero or less. Returns the amount each coin carries.
    /// </summary>
    public IReadOnlyList<int> FlyCoin(Vector3 startPosition, Transform end, int addCoins, int flyCount)
    {
        if (flyCount <= 0 || addCoins <= 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "FlyCoin needs coins and a count ({0}, {1})", addCoins, flyCount));
            return [];
        }
        GameObject.SetActive(true);
        var count = Math.Min(flyCount, addCoins);
        var coins = Transform.Children.Select(t => t.GameObject).Where(g => !g.ActiveSelf).Take(count).ToList();
        while (coins.Count < count) coins.Add(NewCoin(startPosition));

        var endScale = end.LocalScale;
        var amounts = new int[count];
        for (var i = 0; i < count; i++)
        {
            amounts[i] = addCoins / count + (i == count - 1 ? addCoins % count : 0);
            var coin = coins[i];
            var index = i;
            var amount = amounts[i];
            var last = i == count - 1;
            coin.SetActive(true);
            coin.Transform.Position = startPosition;
            Animate.Move(coin.Transform, end.Position, FlyDuration)
                .WithEase(Ease.OutSine)
                .WithDelay(FlyGap * i)
                .OnCompleted(() => Arrive(coin, end, endScale, index, amount, last));
        }
        return amounts;
    }

    private void Arrive(GameObject coin, Transform end, Vector3 endScale, int index, int amount, bool last)
    {
        coin.SetActive(false);
        UserManager.AddCoin(amount);
        if (!end.GameObject.IsDestroyed)
        {
            var pulse = Animate.Sequence()
                .Then(Animate.Scale(end, endScale + new Vector3(PulseGrowth), PulseStep))
                .Then(Animate.Scale(end, endScale, PulseStep));
            if (last) pulse.ThenCall(() => { if (!end.GameObject.IsDestroyed) end.LocalScale = endScale; });
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "FlyCoin {0} Add {1}", index, amount));
    }

    private GameObject NewCoin(Vector3 startPosition)
    {
        var coin = new GameObject("Coin", World);
        coin.Transform.SetParent(Transform, worldPositionStays: false);
        coin.AddComponent<Image>().Sprite = coinSprite;
        coin.Transform.LocalScale = Vector3.One;
        coin.Transform.Position = startPosition;
        return coin;
    }
}
