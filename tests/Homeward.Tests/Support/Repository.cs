namespace Homeward.Tests.Support;

/// <summary>The checkout the tests were built from, for tests that read committed files.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Homeward.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Homeward.slnx) is not above the test output");
    }
}
