namespace Countfall.Platform.Ads;

/// <summary>
/// A network playing a recorded run back keeps no time of its own: what it would bring is
/// dropped, and the answers come from the record at the steps they came in the run.
/// </summary>
internal sealed class ScriptedDelivery : IAdDelivery
{
    public void After(float seconds, Action action)
    {
    }

    public void Soon(Action action)
    {
    }

    public void Tick()
    {
    }

    public void Dispose()
    {
    }
}
