using Countfall.Engine.Core;
using Countfall.Platform.Ads;
using Countfall.Platform.GameServices;
using Countfall.Platform.Sharing;

namespace Countfall.Game;

/// <summary>
/// The services outside the game, as whoever starts it chose them: the program picks the
/// desktop's stand-ins (src/Countfall/Composition), a test host or a benchmark picks its own.
/// The game reaches each only through its interface and never names what is behind it. One set
/// belongs to each world, handed over at <see cref="GameSetup.Install"/>; a test may replace a
/// member before the scene that uses it is built.
/// </summary>
public sealed class OutsideServices
{
    /// <summary>The ad network the ad adapter starts and loads from; when it is an <see cref="IAdScreen"/> the game draws its ads.</summary>
    public required IAdNetwork Ads { get; set; }

    /// <summary>
    /// Makes the game-services SDK's platform object of a world. It is called once, when the
    /// leaderboard handler initialises the SDK at its start, so settings read there (the
    /// player's name) are the ones in force then.
    /// </summary>
    public required Func<World, IGameServices> GameServices { get; set; }

    /// <summary>The bridge to the native share helper's class and to the app's current activity.</summary>
    public required INativeBridge NativeBridge { get; set; }

    /// <summary>What a replay shown in this world (WATCH) is made with; none where no replay can be shown.</summary>
    public Replays.ReplayServices? Replays { get; set; }

    /// <summary>The set handed over for a world.</summary>
    public static OutsideServices Of(World world) =>
        world.ClassState<Installed>().Services ?? throw new InvalidOperationException("the game was installed without its outside services");

    internal static void Install(World world, OutsideServices services) => world.ClassState<Installed>().Services = services;

    private sealed class Installed
    {
        public OutsideServices? Services { get; set; }
    }
}
