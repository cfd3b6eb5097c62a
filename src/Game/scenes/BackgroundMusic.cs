using BrimsolGames;
using Countfall.Engine.Core;

namespace Countfall.Game.Scenes;

/// <summary>Starts the background tune when the gameplay scene opens, unless it already plays or music is off.</summary>
public sealed class BackgroundMusic : Behaviour
{
    public SoundManager.Sound music = new();

    protected override void Start()
    {
        SoundManager? sounds = SoundManager.Instance;
        if (sounds is not null && sounds.MusicState == SoundManager.PlayingState.Stopped)
        {
            sounds.PlayMusic(music, true);
        }
    }
}
