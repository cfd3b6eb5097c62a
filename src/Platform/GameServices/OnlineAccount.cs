namespace Countfall.Platform.GameServices;

/// <summary>
/// The player's registration with one leaderboard service: who the service knows them as and
/// the secret token that proves it. The token is only ever sent to that service and kept in the
/// account file; it is left out of the text form so a stray log line cannot carry it.
/// </summary>
public sealed record OnlineAccount(string Service, long Id, string Name, string Token)
{
    public override string ToString() => $"player {Id} \"{Name}\" at {Service}";
}
