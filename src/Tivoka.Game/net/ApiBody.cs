using System.Text;
using Tivoka.Engine;

namespace Tivoka.Game.Net;

/// <summary>Server link: the body forms of a request, as bytes and "Content-Type".</summary>
public readonly record struct ApiBody(byte[] Bytes, string ContentType)
{
    public const string Json = "application/json";

    /// <summary>{"data": packed}; the packed string is ASCII, so it needs no escaping.</summary>
    public static ApiBody Wrapped(string packed) => new(Encoding.ASCII.GetBytes("{\"data\":\"" + packed + "\"}"), Json);

    public static ApiBody Bare(string packed) => new(Encoding.ASCII.GetBytes(packed), Json);

    public static ApiBody PackedForm(string packed)
    {
        var form = new WebForm();
        form.AddField("data", packed);
        return new(form.Encode(), WebForm.ContentType);
    }

    public static ApiBody PlainJson(string json) => new(Encoding.UTF8.GetBytes(json), Json);

    public static ApiBody Form(WebForm form) => new(form.Encode(), WebForm.ContentType);

    public static ApiBody Multipart(MultipartForm form) => new(form.Encode(), form.ContentType);
}
