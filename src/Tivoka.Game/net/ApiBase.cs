namespace Tivoka.Game.Net;

/// <summary>Server link: the API root and the request URL of each action.</summary>
public static class ApiBase
{
    public const string ApiPath = "/web_api/index.php";

    private static string? _site;

    /// <summary>The game's host, for example "https://tivoka.example": the build setting unless the app pointed elsewhere.</summary>
    public static string Site
    {
        get => _site ?? GameBuild.Settings.ApiHost.TrimEnd('/');
        set => _site = value.TrimEnd('/');
    }

    public static string Root => Site + ApiPath;

    /// <summary>The request URL of an action; the key id rides along while a personal key is held.</summary>
    public static string U(string name)
    {
        var kid = Crypto.Kid;
        return kid.Length == 0 ? Root + "?a=" + name : Root + "?a=" + name + "&k=" + kid;
    }

    /// <summary>An address on the game's host, such as "/" or "/version/1.0.php".</summary>
    public static string Page(string path) => Site + path;

    internal static void Reset() => _site = null;
}
