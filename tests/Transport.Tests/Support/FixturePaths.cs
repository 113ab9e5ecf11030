namespace Transport.Tests;

/// <summary>Finds the shared fixtures folder beside the repository (../shared/fixtures), wherever the tests run from.</summary>
public static class FixturePaths
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "shared", "fixtures");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("The shared fixtures folder (../shared/fixtures) was not found above " + AppContext.BaseDirectory);
    }
}
