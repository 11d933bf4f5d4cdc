using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace DiceHost.Servers.Api;

/// <summary>
/// A multipart/form-data body read the strict way: every part must carry a form-data disposition
/// whose name (and file name, when there is one) is a quoted string, as browsers send them. The
/// usual form reader also takes bare tokens; refusing them keeps the client honest towards servers
/// that do not. The part named "file" is the upload's bytes; the other parts are UTF-8 text fields.
/// </summary>
internal sealed class StrictForm
{
    private const long BodyLimit = 128L * 1024 * 1024;

    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);

    public byte[]? File { get; private set; }

    public string? FileName { get; private set; }

    public string Field(string name) => _fields.GetValueOrDefault(name, "");

    /// <summary>The text fields in the order they came (a repeated name appears each time).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _ordered;

    private readonly List<KeyValuePair<string, string>> _ordered = new();

    /// <summary>The form, or null when the request is no multipart form at all; a broken form raises <see cref="InvalidDataException"/>.</summary>
    public static async Task<StrictForm?> ReadAsync(HttpRequest request, CancellationToken token)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type) ||
            !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return null;
        string boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value ?? "";
        if (boundary.Length == 0) throw new InvalidDataException("no boundary");

        var form = new StrictForm();
        var reader = new MultipartReader(boundary, request.Body) { BodyLengthLimit = BodyLimit };
        for (MultipartSection? section = await reader.ReadNextSectionAsync(token).ConfigureAwait(false); section is not null;
             section = await reader.ReadNextSectionAsync(token).ConfigureAwait(false))
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out ContentDispositionHeaderValue? disposition) ||
                !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("a part without a form-data disposition: " + section.ContentDisposition);
            string name = Quoted(disposition, "name", section.ContentDisposition)
                ?? throw new InvalidDataException("a part without a name: " + section.ContentDisposition);
            string? fileName = Quoted(disposition, "filename", section.ContentDisposition);
            bool isFile = fileName is not null || !StringSegment.IsNullOrEmpty(disposition.FileNameStar);
            using var buffer = new MemoryStream();
            await section.Body.CopyToAsync(buffer, token).ConfigureAwait(false);
            if (isFile)
            {
                if (name == "file")
                {
                    form.File = buffer.ToArray();
                    form.FileName = fileName ?? disposition.FileNameStar.Value ?? "";
                }
                continue;
            }
            string value = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            form._fields[name] = value;
            form._ordered.Add(new(name, value));
        }
        return form;
    }

    /// <summary>The parameter's value without its quotes; null when absent; a bare token raises.</summary>
    private static string? Quoted(ContentDispositionHeaderValue disposition, string parameter, string? header)
    {
        NameValueHeaderValue? found = disposition.Parameters.FirstOrDefault(p => p.Name.Equals(parameter, StringComparison.OrdinalIgnoreCase));
        if (found is null) return null;
        string raw = found.Value.Value ?? "";
        if (raw.Length < 2 || raw[0] != '"' || raw[^1] != '"')
            throw new InvalidDataException($"the {parameter} is not a quoted string: {header}");
        return raw[1..^1];
    }
}
