using Gridlark.Backend;
using Gridlark.Engine;
using Gridlark.Lobby;

namespace Gridlark.Tests.Lobby;

/// <summary>The built-in avatars: the set the server accepts, each a distinct round badge, and how names resolve.</summary>
public sealed class AvatarArtTests
{
    [Fact]
    public void The_game_draws_exactly_the_avatars_the_server_accepts_each_a_distinct_round_badge()
    {
        Assert.Equal(Wire.BuiltInAvatarCount, AvatarArt.Count);
        Assert.All(AvatarArt.Names, name => Assert.True(Wire.IsBuiltInAvatar(name), name));
        const int side = 48;
        var paintings = AvatarArt.Names.Select((_, i) => AvatarArt.Paint(i + 1, side)).ToList();
        Assert.Equal(paintings.Count, paintings.Select(Convert.ToBase64String).Distinct().Count());
        foreach (var pixels in paintings)
        {
            Assert.Equal(side * side * 4, pixels.Length);
            Assert.Equal(0, pixels[3]); // the corner is outside the badge
            Assert.Equal(255, pixels[(side / 2 * side + side / 2) * 4 + 3]); // the centre is solid
        }
    }

    [Theory]
    [InlineData("avatar_07", "avatar_07")]
    [InlineData("avatar_99", null)]
    [InlineData("avatarX", null)]
    [InlineData("https://example.com/a.png", null)]
    public void A_name_finds_its_picture_or_none(string name, string? picture)
    {
        using var game = new TestGame();
        var found = game.Run(() => Avatars.TryBuiltIn(game.Engine, name));
        Assert.Equal(picture, found?.Name);
        // Lists fall back to the default badge for a name the game does not know.
        Assert.Equal(picture ?? Avatars.DefaultAvatar, game.Run(() => Avatars.BuiltIn(game.Engine, name)).Name);
        // Painted avatars are the rule, not a missing file worth a warning.
        Assert.False(game.LogHas("not found", LogLevel.Warning));
    }

    [Fact]
    public async Task One_picture_per_avatar_is_shared_by_everything_that_shows_it()
    {
        using var game = new TestGame();
        Assert.Same(game.Run(() => Avatars.TryBuiltIn(game.Engine, "avatar_03")), game.Run(() => Avatars.TryBuiltIn(game.Engine, "avatar_03")));

        // A server that takes the request and never answers keeps the first download under way.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/p.png";
        var first = game.Run(() => Avatars.Fetch(game.Engine, url));
        Assert.Same(first, game.Run(() => Avatars.Fetch(game.Engine, url)));
        silent.Stop();
        Assert.Null(await first.WaitAsync(TimeSpan.FromSeconds(20)));
        // A failed download is forgotten, so the next screen tries again.
        Assert.NotSame(first, game.Run(() => Avatars.Fetch(game.Engine, url)));
    }
}
