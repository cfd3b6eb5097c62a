using Countfall.Engine.Core;

namespace Countfall.Platform.Sharing;

/// <summary>
/// The game's window as the class that publishes its current activity: the game publishes the
/// activity when its share service starts, and a share request reads it through a handle that it
/// opens and releases around the read.
/// </summary>
public sealed class DesktopPlayer : IDisposable
{
    private readonly World world;
    private bool released;

    private DesktopPlayer(World world) => this.world = world;

    /// <summary>Publishes the current activity of a world.</summary>
    public static void Publish(World world, DesktopActivity activity) => world.ClassState<Published>().Activity = activity;

    public static DesktopPlayer Open(World world) => new(world);

    /// <summary>The published activity; a failure when none is, as reading it from a missing player would be.</summary>
    public DesktopActivity CurrentActivity
    {
        get
        {
            ObjectDisposedException.ThrowIf(released, this);
            return world.ClassState<Published>().Activity
                ?? throw new InvalidOperationException("the game has published no current activity");
        }
    }

    public void Dispose() => released = true;

    private sealed class Published
    {
        public DesktopActivity? Activity;
    }
}
