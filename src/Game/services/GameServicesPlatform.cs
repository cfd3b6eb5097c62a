using Countfall.Engine.Core;
using Countfall.Game;
using Countfall.Platform.GameServices;

/// <summary>
/// The game-services SDK's platform object and the social platform it is activated as, kept per
/// world as a process would keep them. What the object is (the local profile with its board in
/// the data folder, the online leaderboard service, a test's backend) is the choice of whoever
/// started the game (<see cref="OutsideServices.GameServices"/>); it is made here, once, when
/// the leaderboard handler initialises the SDK.
/// </summary>
public static class GameServicesPlatform
{
    private static readonly ClassValue<IGameServices?> Initialized = new(null);
    private static readonly ClassValue<IGameServices?> ActivePlatform = new(null);

    /// <summary>The activated social platform, or null before activation.</summary>
    public static IGameServices? Active => ActivePlatform.Value;

    /// <summary>The platform object of a world, once made.</summary>
    public static IGameServices? MadeIn(World world) => Initialized.In(world);

    /// <summary>Initialises the platform object once per world; later calls keep the first.</summary>
    public static IGameServices InitializeInstance(GameServicesConfiguration configuration)
    {
        _ = configuration;
        World world = World.Require;
        return Initialized.Value ??= OutsideServices.Of(world).GameServices(world);
    }

    public static void Activate() => ActivePlatform.Value = Initialized.Value;
}
