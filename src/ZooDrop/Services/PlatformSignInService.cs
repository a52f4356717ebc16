using Platform;
using Platform.GameServices;
using Utilities;

namespace Services;

/// <summary>
/// Signs the player in to the platform's game services at start: silently first, and when that
/// fails once interactively. Only an interactive sign-in gives the backend the platform's display
/// name; the server code received after a sign-in is kept in <see cref="token"/>.
/// </summary>
public sealed class PlatformSignInService : ManualSingletonMono<PlatformSignInService>
{
    public string token = "";

    private IPlatformGameServices? platform;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyRequested) return;
        platform = Runtime.GetFacility<IPlatformGameServices>();
        platform?.SetDebugLogging(true);
    }

    protected override void OnStart() => AutoLoginPlatform();

    public void AutoLoginPlatform()
    {
        if (platform == null)
        {
            Log.Error("Platform sign-in: no platform game services are plugged in.");
            return;
        }
        platform.Authenticate(silent: true, user =>
        {
            if (user == null)
            {
                Log.Info("Sign in Failed!!");
                LoginPlatform();
                return;
            }
            Log.Info("Sign in Success!!");
            Log.Info(user.DisplayName + " " + user.UserId + " " + user.ImageUrl);
            RequestToken();
        });
    }

    public void LoginPlatform()
    {
        platform?.Authenticate(silent: false, user =>
        {
            if (user == null)
            {
                Log.Info("Sign in Failed!!");
                return;
            }
            Log.Info("Sign in Success!!");
            Log.Info(user.DisplayName);
            RankingBackendService.Instance?.UpdateUserName(user.DisplayName);
            Log.Info(user.UserId + " " + user.ImageUrl);
            RequestToken();
        });
    }

    private void RequestToken() => platform?.RequestServerSideAccess(false, code =>
    {
        if (code != null) token = code;
    });
}
