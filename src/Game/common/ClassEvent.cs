/// <summary>
/// A class-wide event whose handlers live in the running world, so that a fresh world hears
/// nobody a former one subscribed. Declare the key as a static readonly field and route the
/// event's accessors through it; raising one with no handlers does nothing, as an event created
/// holding one do-nothing handler would.
/// <code>
/// private static readonly ClassEvent&lt;Action&lt;int&gt;&gt; CoinsUpdatedEvent = new();
/// public static event Action&lt;int&gt; CoinsUpdated { add => CoinsUpdatedEvent.Add(value); remove => CoinsUpdatedEvent.Remove(value); }
/// ...
/// CoinsUpdatedEvent.Handlers?.Invoke(currentCoins);
/// </code>
/// </summary>
public sealed class ClassEvent<TDelegate> where TDelegate : Delegate
{
    private readonly ClassValue<TDelegate?> handlers = new(null);

    /// <summary>Every handler of the current world, in subscription order; null when there are none.</summary>
    public TDelegate? Handlers => handlers.Value;

    public void Add(TDelegate? handler) => handlers.Value = (TDelegate?)Delegate.Combine(handlers.Value, handler);

    public void Remove(TDelegate? handler) => handlers.Value = (TDelegate?)Delegate.Remove(handlers.Value, handler);
}
