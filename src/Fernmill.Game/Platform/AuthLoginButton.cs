using System.Globalization;
using System.Text.Json;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Net;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Platform;

/// <summary>
/// A login button: its click runs the provider login on the native side; the result is bound to the device's
/// backend account by the provider it names, and <see cref="loginResult"/> gets the backend's response (null when
/// nothing could be bound: a failed provider login or no device login yet). A button only takes results of its own
/// provider, so two buttons never bind one result twice.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "authType is the scene field, AuthType its enumeration")]
public sealed class AuthLoginButton : Component
{
    public enum AuthType
    {
        Apple = 0,
        Facebook = 1,
    }

    public AuthType authType = AuthType.Facebook;
    public List<string> permissions = new();

    /// <summary>The backend's answer to the binding.</summary>
    public event Action<RestResponse?>? loginResult;

    private Action<AuthData?>? _subscription;

    private string Provider => authType.ToString().ToLowerInvariant();

    /// <summary>The button's click (wired by whoever builds the button).</summary>
    public Action OnClick => AuthLogin;

    protected override void Start()
    {
        _subscription = data => _ = AuthResult(data);
        PlumioSystem.AuthLoginCallback += _subscription;
    }

    protected override void OnDestroy()
    {
        if (_subscription != null) PlumioSystem.AuthLoginCallback -= _subscription;
        _subscription = null;
    }

    public void AuthLogin()
    {
        Log.Debug("permissions:" + permissions.Count.ToString(CultureInfo.InvariantCulture));
        var request = new AuthReq { authType = Provider, permissions = permissions.ToList() };
        var json = JsonSerializer.Serialize(request, PlumioAppInteraction.CompactJson);
        Log.Debug("JSON:" + json);
        PlumioAppInteraction.GameAuthLogin(json);
    }

    /// <summary>Binds a provider login result of this button's provider; never throws.</summary>
    public async Task AuthResult(AuthData? authData)
    {
        if (authData != null && !string.Equals(authData.authType, Provider, StringComparison.OrdinalIgnoreCase)) return;
        try
        {
            if (authData is not { IsSuccess: true })
            {
                Log.Info(authData == null
                    ? "AuthResult: the provider login answer was unreadable"
                    : $"AuthResult: the {Provider} login failed ({authData.errorCode} {authData.errorMessage})");
                loginResult?.Invoke(null);
                return;
            }
            var self = UserManager.SelfInfo();
            if (self == null)
            {
                Log.Info("AuthResult: no device login to bind the " + Provider + " account to");
                loginResult?.Invoke(null);
                return;
            }
            var response = authType == AuthType.Apple
                ? await PlumioApi.BindApple(self.uid, authData.token)
                : await PlumioApi.BindFacebook(self.uid, authData.token);
            loginResult?.Invoke(response);
        }
        catch (Exception e)
        {
            Log.Error("AuthResult failed: " + e.GetType().Name + ": " + ApiSecrets.Redact(e.Message));
        }
    }
}
