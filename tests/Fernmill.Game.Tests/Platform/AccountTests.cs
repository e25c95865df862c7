/*
 * Checks the coin wallet, the stored sound settings, the provider login buttons and the
 * flying-coin effect against a recording native SDK and a loopback backend. A provider login
 * travels from the button to the SDK, back as a recorded answer pumped on the main thread, and on
 * to a bind request whose result reaches the loginResult event. Balance changes are collected in
 * _balances through the static coinChanged callback, so tests can assert each intermediate amount
 * as well as the final one.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Net;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Storage;
using Fernmill.Game.Platform;

namespace Fernmill.Game.Tests.Platform;

public sealed class AccountTests : ApiHost
{
    private readonly List<int> _balances = new();

    /// <summary>
    /// This assigns the static callback instead of adding to it, so a handler left from an earlier
    /// test is replaced and cannot report into this test's list.
    /// </summary>
    public AccountTests() => UserManager.coinChanged = _balances.Add;

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Adding_nothing_or_less_changes_nothing(int coins)
    {
        UserManager.AddCoin(coins);
        Assert.Equal(0, UserManager.GetCoin());
        Assert.Empty(_balances);
        Assert.False(Preferences.HasKey(PreferenceKey.CoinAmount));
    }

    [Fact]
    public void The_wallet_adds_consumes_refuses_and_survives_a_restart()
    {
        UserManager.AddCoin(30);
        // Consuming 0 succeeds without a balance notification, and 19 is refused because only 18
        // are left. Adding int.MaxValue to 18 would overflow, so the balance stops at
        // int.MaxValue; hence just three entries in _balances.
        Assert.True(UserManager.ConsumeCoin(0));
        Assert.True(UserManager.ConsumeCoin(12));
        Assert.False(UserManager.ConsumeCoin(19));
        UserManager.AddCoin(int.MaxValue);

        // Resetting drops the loaded preferences, so the next read has to come from what was
        // stored.
        Preferences.Reset();
        Assert.Equal(int.MaxValue, UserManager.GetCoin());
        Assert.Equal([30, 18, int.MaxValue], _balances);
    }

    [Fact]
    public void A_negative_setting_is_left_alone()
    {
        // The arguments are music, sound and vibration, and -1 keeps the stored value. The
        // argument of the IsXOn methods is the default for a missing key, which is why the answers
        // follow it after DeleteAll.
        UserManager.ChangeGameSettings(1, 1, 0);
        UserManager.ChangeGameSettings(-1, 0, 1);

        Assert.True(UserManager.IsMusicOn(0));
        Assert.False(UserManager.IsSoundOn(1));
        Assert.True(UserManager.IsVibrationOn(0));
        Preferences.DeleteAll();
        Assert.True(UserManager.IsMusicOn(1));
        Assert.False(UserManager.IsMusicOn(0));
    }

    [Fact]
    public void The_login_button_asks_the_native_side_with_its_provider_and_permissions()
    {
        var button = NewButton(AuthLoginButton.AuthType.Facebook, "email", "public_profile");

        button.AuthLogin();

        var call = Assert.Single(Sdk.Of("gameAuthLogin"));
        Assert.Equal("{\"authType\":\"facebook\",\"permissions\":[\"email\",\"public_profile\"]}", call.Args[0]);
    }

    [Theory]
    [InlineData(AuthLoginButton.AuthType.Apple, "apple", "bind_apple")]
    [InlineData(AuthLoginButton.AuthType.Facebook, "facebook", "bind_facebook")]
    public void A_provider_login_is_bound_by_the_provider_it_names(AuthLoginButton.AuthType type, string provider, string endpoint)
    {
        var self = LogIn();
        // Both buttons listen to the same native answer, so the single bind request asserted below
        // also shows that the button of the other provider stayed quiet.
        var apple = NewButton(AuthLoginButton.AuthType.Apple);
        var facebook = NewButton(AuthLoginButton.AuthType.Facebook);
        var results = new List<RestResponse?>();
        (type == AuthLoginButton.AuthType.Apple ? apple : facebook).loginResult += results.Add;
        Run(1); // the buttons subscribe on their first frame

        RecordingSdk.Answer("NativeAuthLogin", $"{{\"authType\":\"{provider}\",\"token\":\"provider-token\",\"errorMessage\":\"\",\"errorCode\":0}}");
        Host.Pump();
        // The wait spins on a worker thread while Settle keeps the main thread running; blocking
        // the main thread here would hold up the reply it is waiting for.
        Settle(Task.Run(() => WaitUntil(() => results.Count > 0)));
        Run(1);

        // The first request is the device login made by LogIn, so it is skipped.
        var binding = Assert.Single(Backend.Requests.Skip(1));
        Assert.Equal($"users/{self.uid}/{endpoint}", binding.Path);
        Assert.False(ApiResponse.IsError(Assert.Single(results)!));
        Assert.False(string.IsNullOrEmpty(type == AuthLoginButton.AuthType.Apple ? UserManager.SelfInfo()!.appleId : UserManager.SelfInfo()!.facebookId));
    }

    /// <summary>
    /// The first two answers carry an error code, one with an empty token and one with a token; the
    /// third is good but arrives without a device login. Each must report a single null and send no
    /// request.
    /// </summary>
    [Theory]
    [InlineData("{\"authType\":\"facebook\",\"token\":\"\",\"errorMessage\":\"cancelled\",\"errorCode\":4}", true)]
    [InlineData("{\"authType\":\"facebook\",\"token\":\"t\",\"errorMessage\":\"denied\",\"errorCode\":2}", true)]
    [InlineData("{\"authType\":\"facebook\",\"token\":\"t\",\"errorMessage\":\"\",\"errorCode\":0}", false)]
    public void A_failed_provider_login_or_no_device_login_binds_nothing(string answer, bool loggedIn)
    {
        if (loggedIn) LogIn();
        var button = NewButton(AuthLoginButton.AuthType.Facebook);
        var results = new List<RestResponse?>();
        button.loginResult += results.Add;
        Run(1);
        var before = Backend.Requests.Count;

        RecordingSdk.Answer("NativeAuthLogin", answer);
        Host.Pump();

        Assert.Equal([null], results);
        Assert.Equal(before, Backend.Requests.Count);
    }

    [Fact]
    public void Coins_fly_in_shares_and_credit_the_wallet_as_they_land()
    {
        InstallTweens(Host);
        var controller = new GameObject("FlyCoin").AddComponent<FlyCoinController>();
        controller.GameObject.SetActive(false);
        var counter = new GameObject("Counter");
        counter.Transform.Position = new Vector3(5, 0, 0);
        using var log = Log.Capture();

        // Ten coins in three shares give 3 each, and the remainder of 1 goes to the last: 3, 3, 4.
        // The wallet is credited on landing, so its balance steps through 3, 6 and 10.
        var shares = controller.FlyCoin(Vector3.Zero, counter.Transform, 10, 3);
        Assert.True(controller.GameObject.ActiveSelf);
        Run(10);
        Assert.Equal(0, UserManager.GetCoin()); // none has landed yet
        Run(60);

        Assert.Equal([3, 3, 4], shares);
        Assert.Equal(10, UserManager.GetCoin());
        Assert.Equal([3, 6, 10], _balances);
        Assert.Equal(3, controller.Transform.ChildCount);
        Assert.All(controller.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
        Assert.True(log.Contains("FlyCoin 2 Add 4"));

        // Zero shares produce nothing, and a request for more shares than coins is cut to one coin
        // per share: 2 coins in 5 shares become 1 and 1.
        Assert.Empty(controller.FlyCoin(Vector3.Zero, counter.Transform, 2, 0));
        Assert.Equal([1, 1], controller.FlyCoin(Vector3.Zero, counter.Transform, 2, 5));
        Assert.Equal(3, controller.Transform.ChildCount); // the idle coins are reused
    }

    private static AuthLoginButton NewButton(AuthLoginButton.AuthType type, params string[] permissions) =>
        new GameObject("Login " + type).AddComponent<AuthLoginButton>(b =>
        {
            b.authType = type;
            b.permissions = permissions.ToList();
        });

    /// <summary>
    /// The global:: prefix is needed because ApiHost has a property named System, which hides the
    /// namespace here. A timeout is not reported by this method, so callers must assert the outcome
    /// themselves.
    /// </summary>
    private static void WaitUntil(Func<bool> done) => global::System.Threading.SpinWait.SpinUntil(done, SettleLimit);
}
