/// <summary>The match state owned by <see cref="GameManager"/>.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Revive = 2,
    GameOver = 3,
}
