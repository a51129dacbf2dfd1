namespace Platform.Engine.Tests.Documents;

/// <summary>A journal shared by the components of a template's copies: it lives outside the template, so copies keep pointing at it.</summary>
public sealed class CallLog : Component
{
    public List<string> Entries { get; } = new();
}
