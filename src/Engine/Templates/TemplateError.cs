namespace Engine;

/// <summary>Bad data at one place of a template or scene file; the reader turns it into one logged error.</summary>
internal sealed class TemplateError(string path, string message) : Exception(path + ": " + message)
{
    public readonly string JsonPath = path;
}
