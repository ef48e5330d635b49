using System.Globalization;
using System.Text;

namespace Homeward.Bench;

/// <summary>
/// One line of the final table. <see cref="Yardstick"/> and <see cref="Ratio"/> are filled where
/// a figure is set beside the empty window; <see cref="Budget"/> says what the design asks.
/// </summary>
public sealed record Row(string Section, string Measure, string Value, string Yardstick = "", string Ratio = "", string Budget = "", string Verdict = "");

/// <summary>Collects rows as sections finish and prints them as one Markdown table.</summary>
public sealed class Report
{
    private readonly List<Row> rows = new();
    private readonly List<string> notes = new();
    private readonly List<string> failures = new();

    /// <summary>The sections that failed or did not do their work, each with why; any of them fails the bench.</summary>
    public IReadOnlyList<string> Failures => failures;

    /// <summary>Marks <paramref name="section"/> failed: a row in the table, a line now, and a failed bench at the end.</summary>
    public void Fail(string section, string why)
    {
        failures.Add($"[{section}] {why}");
        Add(new Row(section, "failed", why, Verdict: "failed"));
    }

    public void Add(Row row)
    {
        rows.Add(row);
        // Each row is also said as it comes, so a long run shows progress and a crash loses nothing.
        Console.Error.WriteLine($"  {row.Section} | {row.Measure} | {row.Value}{(row.Yardstick.Length > 0 ? " | empty window " + row.Yardstick : "")}{(row.Ratio.Length > 0 ? " | " + row.Ratio : "")}");
    }

    public void Note(string line)
    {
        notes.Add(line);
        Console.Error.WriteLine($"  note: {line}");
    }

    public static string Number(double value, string format = "F1") => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Ratio(double value, double yardstick, string format = "F2") =>
        yardstick > 0 ? (value / yardstick).ToString(format, CultureInfo.InvariantCulture) + "x" : "n/a";

    public static string Within(double value, double yardstick, double limit) =>
        yardstick <= 0 ? "" : value / yardstick <= limit ? "ok" : "over";

    public string Markdown(string heading)
    {
        var sb = new StringBuilder();
        sb.AppendLine(heading);
        sb.AppendLine();
        sb.AppendLine("| Section | Measure | Homeward | EmptyWindow | Ratio | Budget | Verdict |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            sb.AppendLine($"| {Cell(r.Section)} | {Cell(r.Measure)} | {Cell(r.Value)} | {Cell(r.Yardstick)} | {Cell(r.Ratio)} | {Cell(r.Budget)} | {Cell(r.Verdict)} |");
        if (notes.Count > 0)
        {
            sb.AppendLine();
            foreach (var n in notes) sb.AppendLine($"- {n}");
        }
        return sb.ToString();
    }

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
