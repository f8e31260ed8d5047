using System.Text.Json;

namespace Tivoka.Game.Net;

/// <summary>Server link: the members every reply may carry; callers' reply records derive from it and add their own.</summary>
public class ApiReply
{
    public string? status { get; set; }
    public string? message { get; set; }
    /// <summary>A number in some replies, text in others.</summary>
    public JsonElement? code { get; set; }

    public bool IsError => status == "error";

    /// <summary>The code as text whatever its JSON type; empty when absent.</summary>
    public string CodeText => code is not { } c ? "" : c.ValueKind switch
    {
        JsonValueKind.String => c.GetString() ?? "",
        JsonValueKind.Number => c.GetRawText(),
        _ => "",
    };

    /// <summary>Whether the reply came from the game's API; a caller with its own rule overrides it.</summary>
    public virtual bool IsOurs => !string.IsNullOrEmpty(status);
}
