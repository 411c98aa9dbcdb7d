using System.Collections;
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Gridlark.Shell;
using Minimax;

namespace SceneHandlers;

// Single player: the user's click, then the computer's answer 2 s later through the search; an undo or a newer
// move makes a scheduled answer stale.
public partial class GameController
{
    /// <summary>Delay between the user's move and the computer's answer.</summary>
    public const float ComputerMoveDelay = 2f;

    private MiniMax? _minimax;
    private ComputerPlayer? _computer;
    private bool _waitingForMove;
    private bool _undoClicked;
    // Each scheduled computer move carries the number it was scheduled with; only the latest one may act.
    private int _computerTicket;

    private void EndTurnSinglePlayer(int position)
    {
        Sounds.PlayMyMove();
        if (!_isMyTurn || _gameOver) return;
        var move = ConvertPositionToMove(position);
        if (!_board.ApplyMove(move, ComputerPlayer.UserCode)) return;
        _moveCount++;
        _boardController.PopulateGameBoard(position, ComputerPlayer.UserCode);
        _isMyTurn = false;
        _playerSide = _secondPlayerSide;
        if (CheckResult() || _moveCount >= _boardItemsSize) return;
        _waitingForMove = true;
        _undoClicked = false;
        StartCoroutine(ComputerMoveAfterDelay(++_computerTicket));
    }

    private IEnumerator ComputerMoveAfterDelay(int ticket)
    {
        yield return new WaitForSeconds(ComputerMoveDelay);
        // A later move of the user scheduled its own answer; this one is stale.
        if (ticket != _computerTicket) yield break;
        NextMove();
    }

    /// <summary>The computer's move, 2 s after the user's.</summary>
    public void NextMove()
    {
        if (_undoClicked)
        {
            _undoClicked = false;
            _waitingForMove = false;
            return;
        }
        var position = SetPosition();
        if (position != -1)
        {
            _moveCount++;
            _boardController.PopulateGameBoard(position, _playerSide == "X" ? 1 : 0);
            _playerSide = _mainPlayerSide;
            _isMyTurn = true;
            Sounds.PlayOpponentMove();
        }
        _waitingForMove = false;
        CheckResult();
    }

    /// <summary>Chooses the computer's cell, writes the computer's code there and returns its position, or -1.</summary>
    public int SetPosition()
    {
        _computer ??= new ComputerPlayer(SearchOverride ?? DefaultSearch, RandomOverride ?? (limit => TTTUtils.GetRandomNumber(limit)));
        return _computer.SetPosition(_board, _boardMode, _gameType, _moveCount);
    }

    /// <summary>A free cell chosen uniformly at random.</summary>
    public Move? GetRandomPosition()
    {
        _computer ??= new ComputerPlayer(SearchOverride ?? DefaultSearch, RandomOverride ?? (limit => TTTUtils.GetRandomNumber(limit)));
        return _computer.GetRandomPosition(_board);
    }

    private Move DefaultSearch(Board board, int maxDepth) => ComputerSearch.Find(board, maxDepth, _minimax);
}
