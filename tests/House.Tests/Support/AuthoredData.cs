using House.Config;

namespace House.Tests.Support;

/// <summary>The game's own JSON resources, as copied beside the test assembly.</summary>
public static class AuthoredData
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static ResourceHouseConfigSource Source() => ResourceHouseConfigSource.FromFolder(Folder);
}
