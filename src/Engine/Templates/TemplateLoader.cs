namespace Engine;

/// <summary>Resource loader of templates: a JSON file whose top level is one object tree, kept detached (in no scene).</summary>
internal static class TemplateLoader
{
    public static EngineObject? Load(ResourceFile file) => TemplateReader.ReadTemplate(file);
}
