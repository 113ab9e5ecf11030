namespace Engine.Web;

/// <summary>One part of a multipart form: a named field, or a named file with its file name and content type.</summary>
public sealed class MultipartFormSection
{
    private MultipartFormSection(string name, byte[] data, string? fileName, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>The file name of a file part; null for a field.</summary>
    public string? FileName { get; }

    public string? ContentType { get; }

    /// <summary>A text field, sent as UTF-8.</summary>
    public static MultipartFormSection Field(string name, string value) =>
        new(name, System.Text.Encoding.UTF8.GetBytes(value ?? ""), null, null);

    public static MultipartFormSection File(string name, byte[] data, string fileName, string contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new MultipartFormSection(name, data, fileName, contentType);
    }

    internal static MultipartFormDataContent Build(IEnumerable<MultipartFormSection> sections)
    {
        var form = new MultipartFormDataContent();
        foreach (MultipartFormSection section in sections)
        {
            var part = new ByteArrayContent(section.Data);
            if (section.FileName is null)
            {
                form.Add(part, section.Name);
                continue;
            }
            part.Headers.TryAddWithoutValidation("Content-Type", section.ContentType);
            form.Add(part, section.Name, section.FileName);
        }
        return form;
    }
}
