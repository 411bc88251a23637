/*
 * Runs the demo title screen in a headless world against a demo game server on loopback and checks
 * what the player would read in the status text. The constructor starts the server before it
 * creates the world; a test then writes settings, steps frames and matches the text of the object
 * named Status. xUnit builds a new instance for each test case, so settings, connections and login
 * numbers start afresh. Dispose takes the world down before the server and the folder that it
 * uses.
 */
using Kx.DemoServer;
using Kx.DemoServer.Services;
using Kx.DemoServer.Services.Content;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Core;

namespace Kx.Host.Tests.Network;

/// <summary>The demo title screen's connection to the demo game server and its news download, headless.</summary>
public sealed class TitleScreenNetworkTests : IDisposable
{
    private readonly TempFolder folder = new("kxhost-title");
    private readonly DemoGameServer server = new();
    private readonly World world;

    public TitleScreenNetworkTests()
    {
        server.Start();
        world = HostApp.CreateWorld(new HeadlessBackend(1280, 720), new WorldOptions { PersistentDataPath = folder["persistent"] });
    }

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Single throws unless exactly one Text carries this name, so the status can be read only
    /// after a frame has built the screen; hence the tests step before they call this.
    /// </summary>
    private string Status() => world.FindAll<Text>().Single(t => t.sceneObject.name == "Status").text;

    private void Click(string button) => world.FindAll<Button>().Single(b => b.sceneObject.name == button).onClick.Invoke();

    /// <summary>Steps frames (at least one: the status line is made and updated by frames) until the status line
    /// contains every one of <paramref name="texts"/>.</summary>
    private void StepUntilStatusHas(params string[] texts)
    {
        world.Step();
        world.StepUntil(() => texts.All(t => Status().Contains(t, StringComparison.Ordinal)),
            "the status to show " + string.Join(" and ", texts));
    }

    /// <summary>
    /// The ports are read from the running server, so this must follow Start. All three addresses
    /// are set whatever the transport is, which leaves the choice to the last setting; with no
    /// argument the connection runs over tcp.
    /// </summary>
    private void UseDemoServer(string transport = "")
    {
        world.App.SetSetting("gameServer", "127.0.0.1:" + server.Port);
        world.App.SetSetting("gameServerUdp", "127.0.0.1:" + server.UdpPort);
        world.App.SetSetting("gameServerWs", "ws://127.0.0.1:" + server.WebSocketPort + "/" + DemoGameServer.WebSocketPath);
        world.App.SetSetting("transport", transport);
    }

    [Fact]
    public void The_status_shows_the_connection_the_login_and_the_average_latency()
    {
        UseDemoServer();
        StepUntilStatusHas(" ms", "LOGIN reply");
        Assert.Matches($@"game server 127\.0\.0\.1:{server.Port} over tcp: connected   login player 1   latency \d+\.\d\d ms\n"
            + "events CONNECTING > CONNECTED > LOGIN reply", Status());
    }

    [Theory]
    [InlineData("")]
    [InlineData("no port here")]
    public void Without_a_game_server_the_status_says_so(string setting)
    {
        world.App.SetSetting("gameServer", setting);
        world.Step();
        Assert.Contains("\nno game server\n", Status());
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("udp")]
    [InlineData("ws")]
    public void A_server_close_shows_disconnected_and_reconnect_brings_it_back(string transport)
    {
        UseDemoServer(transport);
        StepUntilStatusHas($" over {transport}: connected   login player 1", " ms");
        // The same server instance goes on counting logins, so the reconnected client is player 2.
        // Waiting for that number also proves that a new login took place, not that old text was
        // still on screen.
        server.CloseConnections();
        StepUntilStatusHas($" over {transport}: disconnected   login -");
        Click("Reconnect");
        StepUntilStatusHas($" over {transport}: connected   login player 2");
    }

    [Fact]
    public void An_unknown_transport_is_named_on_screen()
    {
        UseDemoServer("sctp");
        // One frame is enough here, as the message comes from the setting itself and waits for no
        // reply.
        world.Step();
        Assert.Contains("\ngame server over sctp: unknown transport (use tcp, udp or ws)\n", Status());
    }

    [Fact]
    public void Without_a_content_server_the_news_line_names_the_option_that_sets_one()
    {
        StepUntilStatusHas("\nnews: ");
        Assert.Contains("\nnews: no content server (start with --set newsUrl=URL, a text URL)\n", Status());
    }

    [Fact]
    public void Download_news_shows_the_text_of_the_content_server()
    {
        // The run of spaces and the line break are deliberate: the screen is expected to turn each
        // into one space, so the news stays on a single status line.
        var content = new DemoContentService("Fresh   news\nfrom the loopback");
        using var host = new DemoServicesHost([content]);
        host.Start();
        world.App.SetSetting("newsUrl", DemoContentService.NewsUrl(host.BaseUrl));
        // The download ends some frames after it starts, so the test waits for the first word
        // before it compares the whole line.
        StepUntilStatusHas("news: Fresh");
        Assert.Contains("\nnews: Fresh news from the loopback\n", Status());
    }
}
