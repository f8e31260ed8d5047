using System.Security.Cryptography;
using System.Text;

namespace Tivoka.Engine;

/// <summary>A "multipart/form-data" body of text fields and files, in the order added.</summary>
public sealed class MultipartForm
{
    private readonly List<Part> _parts = new();

    /// <summary>A random boundary, fixed for the form's life so a retried send is byte-identical.</summary>
    public string Boundary { get; } = "----tivoka" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>The content type of <see cref="Encode"/>'s bytes, with the boundary.</summary>
    public string ContentType => "multipart/form-data; boundary=" + Boundary;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, Encoding.UTF8.GetBytes(value ?? ""), null, null));
    }

    /// <summary>Adds a file part with its file name and content type (default "application/octet-stream").</summary>
    public void AddFile(string name, byte[] data, string fileName, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _parts.Add(new Part(name, data, fileName, contentType ?? "application/octet-stream"));
    }

    /// <summary>The body bytes.</summary>
    public byte[] Encode()
    {
        using var body = new MemoryStream();
        foreach (var part in _parts)
        {
            var head = new StringBuilder()
                .Append("--").Append(Boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"").Append(Quote(part.Name)).Append('"');
            if (part.FileName is not null) head.Append("; filename=\"").Append(Quote(part.FileName)).Append('"');
            head.Append("\r\n");
            if (part.ContentType is not null) head.Append("Content-Type: ").Append(part.ContentType).Append("\r\n");
            head.Append("\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(part.Data);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + Boundary + "--\r\n"));
        return body.ToArray();
    }

    // Quotes and line breaks would end the header value early.
    private static string Quote(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private sealed record Part(string Name, byte[] Data, string? FileName, string? ContentType);
}
