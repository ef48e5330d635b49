using System.Diagnostics;
using Homeward.Engine.Services;

namespace Homeward.Engine.Tests.Support;

/// <summary>
/// Runs the settings reader as an ordinary user (nobody) in a child process, for the cases where
/// permissions must bind: root reads anything, and CI runs the tests as root. The child is this
/// test assembly, copied beside the settings file so that the unprivileged user can load it
/// whatever the checkout's own folders allow.
/// </summary>
public static class Unprivileged
{
    /// <summary>What the child is told to do: open the store at the path and set one number.</summary>
    public const string SetIntCommand = "--set-int-in-settings";

    private const string Nobody = "65534";

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Opens the settings at <paramref name="path"/> as nobody, sets a number, and returns the lines the store logged.</summary>
    public static IReadOnlyList<string> SetInt(string path, string key, int value)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var reader = Directory.CreateDirectory(Path.Combine(folder, "reader-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        foreach (var name in new[] { "Homeward.Engine.Tests.dll", "Homeward.Engine.Tests.runtimeconfig.json", "Homeward.Engine.dll" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, name), Path.Combine(reader, name));
        // The folder becomes nobody's, as a user's own settings folder is theirs; the file's own mode still says who may read it.
        Run("chown", "-R", $"{Nobody}:{Nobody}", folder);
        Run("chmod", "a+rx", reader);

        var info = new ProcessStartInfo("setpriv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "dotnet", Path.Combine(reader, "Homeward.Engine.Tests.dll"), SetIntCommand, path, key, $"{value}" })
            info.ArgumentList.Add(a);
        info.Environment["HOME"] = reader;
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the settings reader did not finish in a minute as nobody");
        }
        Assert.True(p.ExitCode == 0, $"the settings reader exited with {p.ExitCode} as nobody:\n{output.Result}{errors.Result}");
        Directory.Delete(reader, recursive: true);
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The child's side: one line of output per line the store logs.</summary>
    public static int Main(string[] args)
    {
        if (args is not [SetIntCommand, var path, var key, var value]) return 2;
        var store = new JsonSettingsStore(path, new ConsoleLog());
        store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static void Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private sealed class ConsoleLog : ILog
    {
        public void Write(string line) => Console.WriteLine(line.ReplaceLineEndings(" "));
    }
}
