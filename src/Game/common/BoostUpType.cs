/// <summary>The three heavy weapons.</summary>
public enum BoostUpType
{
    MISSILE = 0,
    BOMB = 1,
    LASER = 2,
}
