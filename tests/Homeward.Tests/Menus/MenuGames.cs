using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Menus;
using Homeward.OnlinePlay;

namespace Homeward.Tests.Menus;

/// <summary>Headless games on the Online screen against a real server, each let go (with its client) after the test.</summary>
public abstract class MenuGames : IAsyncLifetime
{
    private readonly List<HeadlessHost> hosts = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var h in hosts)
        {
            h.Dispose();
            if (OnlineSession.Of(h.Runtime).Client is { } c) await c.DisposeAsync();
        }
        MainMenuScript.howManyPlayers = 0;
    }

    /// <summary>A game of this test's, let go after it.</summary>
    protected HeadlessHost Kept(HeadlessHost host)
    {
        hosts.Add(host);
        return host;
    }

    /// <summary>A game on the Online screen, the server's address and a name typed in.</summary>
    protected HeadlessHost OnlineGame(Uri server, string name) => OnlineGame(server.ToString(), name);

    protected HeadlessHost OnlineGame(string address, string name)
    {
        var host = Kept(new HeadlessHost(HomewardGame.Definition, settings: new MemorySettingsStore()));
        host.Load("Main Menu");
        Assert.True(host.Press("Online"));
        Retype(host, "Online Server", address);
        Retype(host, "Online Name", name);
        return host;
    }

    protected static void Retype(HeadlessHost host, string field, string text)
    {
        Assert.True(host.Press(field));
        host.Find(field)!.GetComponent<TextField>()!.Text = "";
        host.Type(text);
    }

    protected static OnlineMenu Menu(HeadlessHost host) => host.Script<OnlineMenu>();

    /// <summary>Runs the games' frames while the server works in real time.</summary>
    protected static void Until(Func<bool> condition, params HeadlessHost[] games) => Until(condition, TimeSpan.FromSeconds(20), games);

    protected static void Until(Func<bool> condition, TimeSpan limit, params HeadlessHost[] games)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < limit, "timed out waiting for the server");
            foreach (var g in games) g.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>A loopback port nothing listens on once this returns.</summary>
    protected static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
