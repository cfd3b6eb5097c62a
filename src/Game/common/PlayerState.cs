/// <summary>The shooter's state, following the match state.</summary>
public enum PlayerState
{
    Prepare = 0,
    Living = 1,
    Die = 2,
}
