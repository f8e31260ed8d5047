using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>Accounts: logs out by forgetting the stored credentials; the scene changes screens alongside.</summary>
public sealed class ExitAccount : Behaviour
{
    public void Exit()
    {
        PlayerInfo.ForgetCredentials();
        PlayerPrefs.Save();
        Notify.PushRegistrar.OnLoggedOut();
    }
}
