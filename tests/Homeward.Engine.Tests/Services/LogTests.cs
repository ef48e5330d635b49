/*
 * Checks that logging can neither stop nor delay its caller, at two levels. StandardErrorLog is
 * pointed at a full device, a pipe, a folder, a path in a missing folder and a plain file, and
 * FailSoftWriter is wrapped round a stream whose writes throw. Each test instance works in its own
 * temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using Homeward.Engine.Services;

namespace Homeward.Engine.Tests.Services;

/// <summary>No log path and no broken stream can stop the game or hold it up.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> LogPaths => new() { "/dev/full", "fifo", "folder", "missing-folder/log.txt", "log.txt" };

    [SkippableTheory]
    [MemberData(nameof(LogPaths))]
    public void Any_log_path_opens_at_once_and_writing_to_it_never_throws(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as Linux has them");
        // A pipe with no reader blocks whoever opens it for writing, which is the delay this case
        // looks for. The pipe and the folder are made in each case, and the name alone picks which
        // one is used.
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", [Path.Combine(folder, "fifo")]) { UseShellExecute = false })!) p.WaitForExit();
        Directory.CreateDirectory(Path.Combine(folder, "folder"));
        var path = name.StartsWith('/') ? name : Path.Combine(folder, name);

        // Runs on a task so that a blocked open shows up as a ten-second timeout and not as a hung
        // test run.
        var writing = Task.Run(() =>
        {
            using var log = new StandardErrorLog(path);
            for (var i = 0; i < 100; i++) log.Write($"line {i}");
        });
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)), $"logging to '{name}' held the caller up");
        Assert.Null(writing.Exception);
        // Only the plain file can be read back, and it must hold one line for each of the 100
        // writes.
        if (name == "log.txt") Assert.Equal(100, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_stream_that_fails_is_dropped_after_one_report()
    {
        var reports = new List<string>();
        // AutoFlush sends each WriteLine straight to the stream. Without it the text would sit in
        // the StreamWriter's buffer and the first WriteLine would not fail.
        var writer = new FailSoftWriter(new StreamWriter(new BrokenStream()) { AutoFlush = true }, "standard output", reports.Add);
        writer.WriteLine("first frame");
        writer.WriteLine("summary");
        writer.Flush();
        writer.Dispose();
        // Two writes, a flush and a dispose still count as one failure, so the writer must stop
        // counting and reporting after the first.
        Assert.Equal(1, writer.Failures);
        Assert.Contains("standard output cannot be written", Assert.Single(reports));
    }

    /// <summary>A stream like a full disk or a closed pipe: every write fails.</summary>
    private sealed class BrokenStream : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }
}
