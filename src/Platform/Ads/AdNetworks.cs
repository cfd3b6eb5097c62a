using Countfall.Engine.Core;

namespace Countfall.Platform.Ads;

/// <summary>
/// The ad network each world talks to. The program installs the one its host wants; a world
/// with none installed gets a network that never fills, so no ad ever shows in it.
/// </summary>
public static class AdNetworks
{
    public static void Install(World world, IAdNetwork network) => world.ClassState<Installed>().Network = network;

    public static IAdNetwork For(World world) =>
        world.ClassState<Installed>().Network ??= new DesktopAdNetwork(new DesktopAdOptions { FillRate = 0f });

    /// <summary>The screen the world's network shows its ads through, when it draws through the game.</summary>
    public static IAdScreen? ScreenFor(World world) => For(world) as IAdScreen;

    private sealed class Installed
    {
        public IAdNetwork? Network { get; set; }
    }
}
