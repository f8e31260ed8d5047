/*
 * Runs one check at start: it requests a page named after the running version and compares the
 * reply with that version. A 404 or a different text leads to ShowUpdate, which opens the panel
 * and raises onVersionMismatch.
 */
using System.Collections;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>App shell: asks the game's host whether this version is current and opens the update panel if not.</summary>
public sealed class VersionCheck : Behaviour
{
    public GameObject? panel;
    public Button? button;
    public UiEvent onVersionMismatch = new();

    protected override IEnumerator StartRoutine()
    {
        button?.OnClick.AddListener(() => WebLink.Open(ApiBase.Page("/")));
        var version = Application.Version;
        using var request = WebRequest.Get(ApiBase.Page("/version/" + version + ".php"));
        yield return request.SendWebRequest();
        // Tested before the general failure branch, because a missing page means an outdated
        // version, while other failures only get logged and leave the panel closed.
        if (request.ResponseCode == 404)
        {
            Debug.Log("Версия " + version + ": файла нет на сервере — версия неактуальна");
            ShowUpdate();
            yield break;
        }
        if (request.Result != WebRequestResult.Success)
        {
            Debug.LogError("Не удалось проверить версию (" + request.ResponseCode + "): " + request.Error);
            yield break;
        }
        var server = request.DownloadedText.Trim();
        Debug.Log("Версия на сервере: " + server + ", в сборке: " + version);
        // Plain text equality with no ordering, so a build newer than the server's text also
        // counts as a mismatch.
        if (server == version)
        {
            Debug.Log("Версия актуальна");
            yield break;
        }
        Debug.Log("Версия неактуальна");
        ShowUpdate();
    }

    private void ShowUpdate()
    {
        panel?.SetActive(true);
        onVersionMismatch.Invoke();
    }
}
