using Homeward.Engine.Services;

namespace Homeward.Desktop;

/// <summary>
/// The window library takes a screenshot on F12 and writes it as screenshot000.png onward into
/// the folder that was current when the window opened, over whatever had that name. So the
/// window opens in an empty folder of this run's own, and each capture made there is moved to
/// the user's pictures folder under a name nothing else has.
/// </summary>
internal sealed class ScreenCaptures : IDisposable
{
    private readonly ILog log;
    private readonly string? folder;
    private string? previous;

    public ScreenCaptures(ILog log)
    {
        this.log = log;
        try
        {
            folder = Directory.CreateTempSubdirectory("homeward-captures-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No private folder: the window opens where the player is, as without this class.
            folder = null;
        }
    }

    /// <summary>Makes this run's folder current while the window opens; <see cref="WindowOpened"/> puts the player's back.</summary>
    public void WindowOpening()
    {
        if (folder == null) return;
        previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = folder;
    }

    public void WindowOpened()
    {
        if (previous == null) return;
        Environment.CurrentDirectory = previous;
        previous = null;
    }

    /// <summary>
    /// Takes a capture of the frame being drawn (call before EndDrawing) unless the library made
    /// one already: it makes its own only when its frame's poll sees F12 go down, and a still
    /// window polls without a frame.
    /// </summary>
    public void TakeUnlessMade()
    {
        try
        {
            if (folder != null && Directory.EnumerateFiles(folder).Any()) return;
        }
        catch (IOException)
        {
            return;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // The library writes it into the folder that was current when the window opened, whatever the path says.
        Raylib_cs.Raylib.TakeScreenshot("screenshot.png");
    }

    /// <summary>Moves any capture the library made into the pictures folder (call after a frame in which F12 went down).</summary>
    public void Collect()
    {
        if (folder == null) return;
        try
        {
            foreach (var made in Directory.EnumerateFiles(folder))
            {
                var target = FreeName(Pictures(), $"Homeward {DateTime.Now:yyyy-MM-dd HH.mm.ss}", Path.GetExtension(made));
                File.Move(made, target, overwrite: false);
                log.Write($"Screenshot saved as '{target}'.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Screenshot could not be saved: {e.Message}");
        }
    }

    public void Dispose()
    {
        WindowOpened();
        Collect();
        if (folder == null) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Pictures()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Directory.CreateDirectory(Path.Combine(pictures, "Homeward")).FullName;
    }

    private static string FreeName(string dir, string stem, string extension)
    {
        var candidate = Path.Combine(dir, stem + extension);
        for (var i = 2; File.Exists(candidate) || Directory.Exists(candidate); i++) candidate = Path.Combine(dir, $"{stem} ({i}){extension}");
        return candidate;
    }
}
