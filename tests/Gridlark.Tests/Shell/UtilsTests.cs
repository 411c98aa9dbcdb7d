/*
 * Tests the helpers of TTTUtils: random numbers, the blank-string test, the connection test,
 * delayed hiding and picture downloads. The first two are called directly; the others run inside a
 * TestGame, where the coroutines are started on the main screen's handler and move on as frames
 * are stepped. Downloads use TinyHttpServer, a loopback server that gives one prepared answer, and
 * the test steps frames until the picture shows or a warning refuses it.
 */
using System.Net;
using System.Net.Sockets;
using Gridlark.Engine;
using Gridlark.Scenes;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

public sealed class UtilsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_numbers_stay_below_the_limit_and_reach_every_value(int limit)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++)
        {
            seen.Add(TTTUtils.GetRandomNumber(limit));
        }
        // Comparing the sorted set with 0 to limit - 1 checks both bounds and coverage at once.
        // With even draws, 500 tries over at most three values practically never miss one.
        Assert.Equal(Enumerable.Range(0, limit), seen.Order());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("   \t ", true)]
    [InlineData(" a ", false)]
    [InlineData("x", false)]
    public void White_space_test(string? value, bool expected)
    {
        Assert.Equal(expected, TTTUtils.IsNullOrWhiteSpace(value));
    }

    [Theory]
    [InlineData(true, "HAS NET: True")]
    [InlineData(false, "HAS NET: False")]
    public void The_connection_test_asks_the_network_status_and_logs_it(bool connected, string line)
    {
        using var game = new TestGame();
        game.Network.Connected = connected;
        Assert.Equal(connected, game.Run(TTTUtils.IfConnectionAvailable));
        Assert.True(game.LogHas(line, LogLevel.Info));
    }

    [Fact]
    public void Hiding_an_object_waits_for_its_time()
    {
        using var game = new TestGame();
        game.Load(SceneNames.MainScreen);
        var panel = game.Object("SinglePlayerPanel");
        // Made active first, so that the later check sees a change caused by the coroutine and not
        // the panel's state at load.
        panel.SetActive(true);
        var runner = game.Object("Canvas").GetComponent<SceneHandlers.MainSceneHandler>()!;
        game.Run(() => runner.StartCoroutine(TTTUtils.HideObject(panel, 0.5f)));
        game.Host.AdvanceTime(0.45f);
        Assert.True(panel.ActiveSelf);
        // Brings the total to 0.55 seconds, just past the 0.5 asked for; at 0.45 the panel had to
        // be still visible.
        game.Host.AdvanceTime(0.1f);
        Assert.False(panel.ActiveSelf);
    }

    public static TheoryData<string, bool> DownloadCases => new()
    {
        // what the server answers, whether the picture is shown
        { "png", true },
        { "not-an-image", false },
        { "missing", false },
        { "too-large", false },
        { "unsafe-scheme", false },
    };

    [Theory]
    [MemberData(nameof(DownloadCases))]
    public void Picture_downloads_show_only_real_pictures_within_the_limit(string answer, bool shown)
    {
        using var server = new TinyHttpServer(answer);
        using var game = new TestGame();
        game.Load(SceneNames.MainScreen);
        var holder = game.Object("Canvas");
        var image = game.Run(() => Ui.Node("Avatar", holder, default, new(100, 100)).AddComponent<Image>());
        var url = answer == "unsafe-scheme" ? "file:///etc/hostname" : server.Url;

        game.Run(() => image.GameObject.GetComponentInParent<SceneHandlers.MainSceneHandler>()!
            .StartCoroutine(TTTUtils.LoadImage(url, image)));
        // A refusal is recognised by a warning that mentions "Picture", so the wording of that log
        // message is part of what this test relies on.
        bool Refused() => game.Engine.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("Picture"));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (image.Sprite is null && !Refused() && DateTime.UtcNow < deadline)
        {
            game.Host.Step();
            Thread.Sleep(5);
        }

        // The two checks demand exactly one outcome, picture or warning. A timeout leaves neither,
        // so one of them fails whichever case is running.
        Assert.Equal(shown, image.Sprite is not null);
        Assert.Equal(!shown, Refused());
    }

    /// <summary>Answers one request on loopback with a fixed kind of body.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        private static readonly byte[] Png =
            Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly string _answer;
        private readonly Task _serving;

        /// <summary>
        /// Listening begins before the constructor returns, so Url has its port and a client can
        /// connect even if ServeOnce has not reached its accept yet; the system queues the
        /// connection.
        /// </summary>
        public TinyHttpServer(string answer)
        {
            _answer = answer;
            _listener.Start();
            _serving = Task.Run(ServeOnce);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/avatar.png";

        public bool Done => _serving.IsCompleted;

        private async Task ServeOnce()
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer);
                // The oversized body starts with the same picture that the "png" case serves and
                // adds one byte more than the limit, so its size is what sets it apart. "missing"
                // falls through to the 404.
                var (status, body) = _answer switch
                {
                    "png" => ("200 OK", Png),
                    "not-an-image" => ("200 OK", "<html>hello</html>"u8.ToArray()),
                    "too-large" => ("200 OK", Png.Concat(new byte[TTTUtils.MaxImageBytes + 1]).ToArray()),
                    _ => ("404 Not Found", Array.Empty<byte>()),
                };
                // The content type says image/png for HTML too, so the client cannot tell the
                // wrong body from its header.
                var header = $"HTTP/1.1 {status}\r\nContent-Type: image/png\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(header));
                await stream.WriteAsync(body);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client may hang up early (the size limit); that is the point of the case.
            }
        }

        public void Dispose()
        {
            // Also ends an accept that is still waiting when no client ever connected; ServeOnce
            // catches the exception this raises.
            _listener.Stop();
        }
    }
}
