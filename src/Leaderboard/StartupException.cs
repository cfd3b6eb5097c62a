namespace Countfall.Leaderboard;

/// <summary>A reason the service cannot start that the person starting it can fix; its message is shown as it is.</summary>
internal sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);
