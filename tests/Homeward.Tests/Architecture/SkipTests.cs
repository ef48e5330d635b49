using System.Diagnostics;
using Homeward.Tests.Support;

namespace Homeward.Tests.Architecture;

/// <summary>
/// Under CI a skipped test fails the run, whatever skipped it: a tiny test project beside ours,
/// built with the same tests/Directory.Build.props, skips one test and is run as CI runs it.
/// </summary>
public sealed class SkipTests : IDisposable
{
    private readonly string project = Path.Combine(Repository.Root, "tests", "obj", "skip-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(project)) Directory.Delete(project, recursive: true);
    }

    [Theory]
    [InlineData("true", false, "FAIL_SKIP")]
    [InlineData("", true, "Skipped:     1")]
    public void A_skipped_test_fails_the_run_only_under_ci(string ci, bool passes, string said)
    {
        Directory.CreateDirectory(project);
        File.WriteAllText(Path.Combine(project, "Skipping.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\" />\n");
        File.WriteAllText(Path.Combine(project, "Skipping.cs"), """
            namespace Skipping;

            public sealed class Skipping
            {
                [Fact(Skip = "a tool is missing")]
                public void Needs_a_tool() { }

                [Fact]
                public void Needs_nothing() { }
            }
            """);

        var (exit, output) = DotnetTest(ci);

        Assert.True(passes == (exit == 0), $"dotnet test with CI={ci} exited with {exit}:\n{output}");
        Assert.Contains(said, output, StringComparison.Ordinal);
    }

    private (int Exit, string Output) DotnetTest(string ci)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = project, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "test", "--nologo", "-p:TreatWarningsAsErrors=false" }) info.ArgumentList.Add(a);
        // This test runs inside a test host that dotnet test started: its MSBuild and test
        // platform variables would steer the inner run.
        foreach (var name in info.Environment.Keys.Where(static k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase) || k.StartsWith("TESTINGPLATFORM", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(name);
        info.Environment["CI"] = ci;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("dotnet test of the skipping project did not finish in five minutes");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }
}
