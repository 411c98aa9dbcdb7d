using Gridlark.Engine;
using SceneHandlers;

namespace Gridlark.Shell;

/// <summary>Plays the game's three short sounds when sounds are on: a button press, the local side's move and the
/// other side's move. One player: a new sound cuts off the one still playing.</summary>
public sealed class ButtonClicks : Singleton<ButtonClicks>
{
    public const string ButtonClickSound = "Sounds/Bubble Sound";
    public const string MyMoveSound = "Sounds/WhooshX";
    public const string OpponentMoveSound = "Sounds/WhooshY";

    private Sound? _buttonClick;
    private Sound? _gameBoardMyClick;
    private Sound? _gameBoardOpponentClick;
    private AudioSource? _audioSource;

    public override void Awake()
    {
        _buttonClick = Engine.Resources.LoadSound(ButtonClickSound);
        _gameBoardMyClick = Engine.Resources.LoadSound(MyMoveSound);
        _gameBoardOpponentClick = Engine.Resources.LoadSound(OpponentMoveSound);
    }

    public override void Start()
    {
        EnsureAudioSource();
    }

    public void PlayButtonClickSound() => Play(_buttonClick);

    public void PlayMyGameBoardClick() => Play(_gameBoardMyClick);

    public void PlayOpponentGameBoardClick() => Play(_gameBoardOpponentClick);

    private AudioSource? EnsureAudioSource()
    {
        if (_audioSource is null)
        {
            _audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        }
        return _audioSource;
    }

    private void Play(Sound? sound)
    {
        try
        {
            // A manager created mid-frame may be asked to play before its first frame; it then sets up its player now.
            var source = EnsureAudioSource();
            if (!SettingsHandler.GetIfSoundEnabled() || source is null || sound is null)
            {
                return;
            }
            source.Clip = sound;
            source.Play();
        }
        catch (Exception)
        {
            // A sound is never worth interrupting the game for.
        }
    }
}
