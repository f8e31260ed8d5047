using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Account;

/// <summary>Accounts: logs out by forgetting the stored credentials; the scene changes screens alongside.</summary>
public sealed class ExitAccount : Behaviour
{
    public void Exit()
    {
        PrefKeys.EnsureProtected();
        PlayerPrefs.DeleteKey(PrefKeys.Login);
        PlayerPrefs.DeleteKey(PrefKeys.Password);
        PlayerPrefs.DeleteKey(PrefKeys.AuthToken);
        PlayerPrefs.Save();
    }
}
