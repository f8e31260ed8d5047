using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>App shell: help buttons that open the game site in the system browser.</summary>
public sealed class PlayerHelp : Behaviour
{
    public void OpenHelpURL() => OpenHelpURL(ApiBase.Page("/"));

    public void OpenHelpURL(string url)
    {
        if (!string.IsNullOrEmpty(url)) WebLink.Open(url);
    }
}
