using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Menus;

/// <summary>
/// Opens links, and when the system cannot (no handler, or a handler that gives up, such as
/// xdg-open without a browser), says so over whatever scene is up: the notice shows the
/// address and puts it on the clipboard, so the player can paste it where they like.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    /// <summary>The notice dialog, hidden until a link fails.</summary>
    public SceneObject notice = null!;

    /// <summary>Where the address is written.</summary>
    public Label? addressLabel;

    /// <summary>The address last shown, for tests.</summary>
    public string? Shown { get; private set; }

    /// <summary>Opens the link; when it cannot be opened, explains and copies it.</summary>
    public void Open(string url)
    {
        if (!Runtime.Links.Open(url)) Explain(url);
    }

    /// <summary>Opens the link through the notice of the scene when it has one, else straight through the system.</summary>
    public static void Open(Scene scene, string url)
    {
        if (scene.FindComponent<LinkNotice>() is { } notice) notice.Open(url);
        else scene.Runtime?.Links.Open(url);
    }

    protected override void Update(double deltaTime)
    {
        if (Runtime.Links.TakeLateFailure() is { } url) Explain(url);
    }

    /// <summary>
    /// What a person would type or paste: the mailbox of a mail link (its subject and body
    /// are of no use by hand), the whole address of a web link.
    /// </summary>
    public static string Address(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return url;
        var box = url["mailto:".Length..];
        var query = box.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? box : box[..query];
    }

    private void Explain(string url)
    {
        var address = Address(url);
        Shown = address;
        Runtime.Clipboard.SetText(address);
        if (addressLabel != null) addressLabel.Text = address;
        notice.SetActive(true);
    }
}
