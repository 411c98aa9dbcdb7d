using Gridlark.Backend;
using Gridlark.Online;
using Gridlark.Shell;
using SceneHandlers;
using static Gridlark.Tests.Online.ChallengeScreen;

namespace Gridlark.Tests.Online;

/// <summary>The board a started match is played on: the game screen is built for the challenge's board, whatever
/// board the last game had.</summary>
public sealed class MatchBoardTests : IDisposable
{
    private readonly ChallengeScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    private static DataObject StartedOn(string id, long? gameMode)
    {
        var message = Started(id, next: Me);
        var scriptData = message.GetData("challenge")!.GetData("scriptData")!;
        if (gameMode is { } mode) scriptData.Set("gameMode", mode);
        else scriptData.Remove("gameMode");
        return message;
    }

    private static DataObject WonMessage(string id) => Message(Record(id, scriptData: new DataObject()
        .Set("winPoints", 3).Set("winMode", -1).Set("messageWon", "You won!").Set("position", 0).Set("playerSign", "X")));

    public static TheoryData<int?, long?, string, int> Cases => new()
    {
        // board of the match just finished on the game screen (none: from the lobby after a local 4x4 game),
        // the new challenge's "gameMode", the heading and the cells of the screen that plays it
        { null, 2, "5 x 5", 25 },
        { null, null, "3 x 3", 9 },
        { null, 7, "5 x 5", 25 },
        { 0, 2, "5 x 5", 25 },
        { 2, 0, "3 x 3", 9 },
        { 2, 1, "4 x 4", 16 },
        { 1, 1, "4 x 4", 16 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_started_match_is_played_on_a_screen_built_for_its_own_board(int? finishedBoard, long? gameMode, string heading, int cells)
    {
        _screen.Run(() => GameSparksManager.GetInstance().SetBoardMode(1));
        if (finishedBoard is { } board)
        {
            _screen.Push<ChallengeStartedMessage>(StartedOn("m-1", board));
            _screen.Frames();
            _screen.Push<ChallengeWonMessage>(WonMessage("m-1"));
            _screen.Frames();
        }

        _screen.Push<ChallengeStartedMessage>(StartedOn("m-2", gameMode));
        _screen.Frames();

        var host = _screen.Game.Host;
        Assert.Equal(SceneNames.GameScene, _screen.Game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(heading, host.TextOf("ModeSubtitle"));
        Assert.NotNull(host.Find("Cell" + (cells - 1)));
        Assert.Null(host.Find("Cell" + cells));
        var controller = _screen.Game.Run(() => _screen.Game.Engine.Scenes.FindObjectOfType<GameController>()!);
        Assert.Equal(cells, _screen.Game.Run(() => controller.GameBoardModel.GetBoard().Length));
        // The screen plays the new match: its opponent, with the player to move.
        Assert.Equal("Ada", host.TextOf("OpponentName"));
        Assert.True(_screen.Game.Run(() => controller.IsMyTurn));
    }
}
