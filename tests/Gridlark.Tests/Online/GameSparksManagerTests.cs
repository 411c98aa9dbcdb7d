/*
 * Checks the object that holds the state of the current match: how it comes into being, what a
 * reset keeps, and that one of it lasts through scene changes. The holder is reached through
 * GetInstance, run inside the game, which uses an existing holder or makes one. Two small scenes,
 * one empty and one with a holder already placed, cover both ways it can start.
 */
using Gridlark.Engine;
using Gridlark.Online;

namespace Gridlark.Tests.Online;

public sealed class GameSparksManagerTests : IDisposable
{
    private readonly TestGame _game = new();

    public GameSparksManagerTests()
    {
        _game.Host.Register("Empty", _ => new GameObject("Nothing"));
        _game.Host.Register("WithHolder", _ => new GameObject("PlacedHolder").AddComponent<GameSparksManager>());
        _game.Load("Empty");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Asks for the instance anew at each read, so comparing two reads really tests that the same
    /// holder comes back. The first read creates one if no scene has placed any.
    /// </summary>
    private GameSparksManager Holder => _game.Run(GameSparksManager.GetInstance);

    [Fact]
    public void Before_any_match_the_holder_is_empty()
    {
        var holder = Holder;
        Assert.Equal(0, holder.GetGameMode());
        Assert.Equal(0, holder.GetBoardMode());
        Assert.Null(holder.GetCurrentOpponentId());
        Assert.Null(holder.GetCurrentOpponentName());
        Assert.Null(holder.GetCurrentPlayerIcon());
        Assert.Null(holder.GetCurrentChallengeId());
        Assert.False(holder.GetIsMyTurn());
        // The name shows that this holder was made by GetInstance, since the one placed in a scene
        // is called PlacedHolder.
        Assert.Equal("GameSparksManager", holder.GameObject.Name);
    }

    [Fact]
    public void Reset_ends_the_match_but_keeps_modes_and_the_opponent_for_a_rematch()
    {
        var holder = Holder;
        holder.SetGameMode(2);
        holder.SetBoardMode(1);
        holder.SetCurrentOpponentId("opponent-7");
        holder.SetCurrentOpponentName("Ada");
        holder.SetCurrentPlayerIcon("O");
        holder.SetCurrentChallengeId("challenge-1");
        holder.SetIsMyTurn(true);

        // The opponent's id survives because a rematch needs someone to challenge, but the name
        // does not and has to be set again with the next match.
        holder.Reset();

        Assert.Equal(2, holder.GetGameMode());
        Assert.Equal(1, holder.GetBoardMode());
        Assert.Equal("opponent-7", holder.GetCurrentOpponentId());
        Assert.Null(holder.GetCurrentOpponentName());
        Assert.Null(holder.GetCurrentPlayerIcon());
        Assert.Null(holder.GetCurrentChallengeId());
        Assert.False(holder.GetIsMyTurn());
    }

    [Fact]
    public void One_holder_survives_every_screen_change_and_a_placed_second_one_removes_itself()
    {
        var first = Holder;
        first.SetBoardMode(2);
        Assert.Same(first, Holder);

        _game.Load("WithHolder");
        // The surplus object may either be gone from the scene or still be found but marked as
        // destroyed; both count as removed.
        Assert.True(_game.Run(() => _game.Engine.Scenes.FindObject("PlacedHolder")) is null or { IsDestroyed: true });
        Assert.Same(first, Holder);
        Assert.Equal(2, Holder.GetBoardMode());
    }

    [Fact]
    public void A_holder_placed_on_the_first_screen_becomes_the_one()
    {
        _game.Load("WithHolder");
        var placed = Holder;
        Assert.Equal("PlacedHolder", placed.GameObject.Name);
        _game.Load("Empty");
        Assert.Same(placed, Holder);
        Assert.False(placed.GameObject.IsDestroyed);
    }

    [Fact]
    public void After_set_up_it_takes_over_the_authenticated_handler_slot()
    {
        // The value is dropped, as the read is only there to create the holder. The step after it
        // lets its set-up run, which registers the handler.
        _ = Holder;
        _game.Host.Step();
        Assert.Equal(1, _game.Backend.HandlerRegistrations);
        _game.Backend.AuthenticatedHandler!.Invoke();
    }

    [Fact]
    public void Two_game_clients_keep_separate_match_state()
    {
        using var other = new TestGame();
        // Both games live in the same process, so an instance kept in a plain static field would
        // make "mine" appear in the other client too.
        Holder.SetCurrentChallengeId("mine");
        var theirs = other.Run(GameSparksManager.GetInstance);
        Assert.Null(theirs.GetCurrentChallengeId());
    }
}
