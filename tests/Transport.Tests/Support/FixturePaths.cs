namespace Transport.Tests;

/// <summary>Finds the project's fixtures folder (tests/fixtures at the repository root), wherever the tests run from.</summary>
public static class FixturePaths
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("The fixtures folder (tests/fixtures) was not found above " + AppContext.BaseDirectory);
    }
}
