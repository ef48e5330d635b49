using System.Diagnostics;
using System.Globalization;

namespace Homeward.Server;

/// <summary>
/// A server started by a game ("Host on this computer") is told the game's process id
/// (--parent PID) and stops by itself once that process is gone: a game that was killed, or that
/// crashed before it could stop its server, leaves no server behind holding the port.
/// </summary>
internal static class ParentWatch
{
    public const string Option = "parent";

    /// <summary>How often the parent is looked for: a killed game's server is gone within about this.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(250);

    /// <summary>The command line without --parent PID (or --parent=PID), and the id it gave; null without one.</summary>
    public static (string[] Others, int? Parent) Take(string[] args)
    {
        var rest = new List<string>(args.Length);
        int? parent = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? value;
            if (arg.Equals("--" + Option, StringComparison.OrdinalIgnoreCase))
                value = i + 1 < args.Length ? args[++i] : null;
            else if (arg.StartsWith("--" + Option + "=", StringComparison.OrdinalIgnoreCase))
                value = arg[(Option.Length + 3)..];
            else
            {
                rest.Add(arg);
                continue;
            }
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
                throw new BadSettingException($"Option --{Option} takes the process id of the game that started this server, such as --{Option} 4242.");
            parent = id;
        }
        return ([.. rest], parent);
    }

    /// <summary>Completes once the process <paramref name="id"/> has exited, or at once when there is none.</summary>
    public static async Task GoneAsync(int id, CancellationToken cancellationToken)
    {
        Process parent;
        try
        {
            parent = Process.GetProcessById(id);
        }
        catch (ArgumentException)
        {
            return;   // gone before the server even started
        }
        using (parent)
        {
            // Polled rather than waited on: the game is not this process's child, and a wait on
            // another's process is a poll underneath anyway on most systems.
            while (!Exited(parent)) await Task.Delay(Poll, cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool Exited(Process parent)
    {
        try
        {
            parent.Refresh();
            return parent.HasExited;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}
