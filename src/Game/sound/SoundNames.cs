/*
 * Constant strings naming the game's sounds; SoundBank stamps them on the clips it makes and uses
 * Music to keep the loop out of its effects list.
 */
namespace Countfall.Game.Sound;

/// <summary>The names the game looks its sounds up by.</summary>
public static class SoundNames
{
    public const string Button = "button";
    public const string Item = "item";
    public const string BulletExplore = "bulletExplore";
    public const string BallExplore = "ballExplore";
    public const string GameOver = "gameOver";
    public const string Tick = "tick";
    public const string Rewarded = "rewarded";
    public const string Unlock = "unlock";
    public const string Music = "music";
}
