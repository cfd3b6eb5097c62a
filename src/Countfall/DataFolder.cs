/*
 * Picks the default data folder path from the operating system and environment, and only builds
 * the string: DataFolderLock.TryTake creates the folder.
 */
namespace Countfall;

/// <summary>The player's own folder for the store, the log and screenshots.</summary>
internal static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative value is passed over like an empty one, since it would make the folder
            // depend on the working directory.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, "countfall");
            }

            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "countfall");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Countfall");
    }
}
