namespace Countfall.Platform.Ads;

/// <summary>When the desktop network's loads finish and its notifications arrive.</summary>
internal interface IAdDelivery : IDisposable
{
    /// <summary>Runs the action once the delay has passed.</summary>
    void After(float seconds, Action action);

    /// <summary>Runs the action soon, after the actions asked for before it.</summary>
    void Soon(Action action);

    /// <summary>One frame of the screen, on the game's thread.</summary>
    void Tick();
}
