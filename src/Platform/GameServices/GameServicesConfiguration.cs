namespace Countfall.Platform.GameServices;

/// <summary>
/// The client configuration the SDK is initialised with. The game asks for no options (no extra
/// scopes, no saved games), so a default one is all it builds; the builder is where options
/// would go.
/// </summary>
public sealed record GameServicesConfiguration
{
    private GameServicesConfiguration()
    {
    }

    public static GameServicesConfiguration Default { get; } = new();

    public sealed class Builder
    {
        public GameServicesConfiguration Build() => Default;
    }
}
