using System.Globalization;
using System.Text;

namespace Kiln;

/// <summary>Fields and files of an HTTP form, posted as multipart/form-data.</summary>
public sealed class WWWForm
{
    private readonly List<(string Name, byte[] Content, string? FileName, string ContentType)> mParts = new();
    private readonly string mBoundary = "kiln-" + Guid.NewGuid().ToString("N");

    public void AddField(string fieldName, string value) => AddField(fieldName, value, Encoding.UTF8);

    public void AddField(string fieldName, string value, Encoding encoding) =>
        mParts.Add((fieldName, encoding.GetBytes(value), null, "text/plain; charset=" + encoding.WebName));

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; without a file name it is sent as "file.dat".</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        mParts.Add((fieldName, contents, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));

    /// <summary>The content type header value, with the boundary.</summary>
    public string ContentType => "multipart/form-data; boundary=" + mBoundary;

    /// <summary>The encoded body.</summary>
    public byte[] Data
    {
        get
        {
            using var body = new MemoryStream();
            foreach (var part in mParts)
            {
                var head = new StringBuilder();
                head.Append("--").Append(mBoundary).Append("\r\n");
                head.Append("Content-Disposition: form-data; name=\"").Append(Quote(part.Name)).Append('"');
                if (part.FileName != null) head.Append("; filename=\"").Append(Quote(part.FileName)).Append('"');
                head.Append("\r\nContent-Type: ").Append(part.ContentType).Append("\r\n\r\n");
                body.Write(Encoding.UTF8.GetBytes(head.ToString()));
                body.Write(part.Content);
                body.Write("\r\n"u8);
            }
            body.Write(Encoding.ASCII.GetBytes("--" + mBoundary + "--\r\n"));
            return body.ToArray();
        }
    }

    // Names come from callers; a quote or a line break would end the header early.
    private static string Quote(string text) =>
        text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "%0D").Replace("\n", "%0A");
}
