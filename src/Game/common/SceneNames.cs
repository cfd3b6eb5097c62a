/// <summary>
/// The names the scenes are registered and loaded by, for every part of the game that opens
/// one, and for --scene on the command line.
/// </summary>
public static class SceneNames
{
    public const string Gameplay = "Gameplay";
    public const string Upgrade = "Upgrade";
    public const string Character = "Character";

    /// <summary>Everything the engine draws, without the game's rules; only --scene opens it.</summary>
    public const string Showcase = "Showcase";
}
