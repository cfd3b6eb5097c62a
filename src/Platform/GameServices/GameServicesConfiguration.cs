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

    /// <summary>Holds no options of its own: a default configuration is all the game asks for.</summary>
    public readonly record struct Builder
    {
        public GameServicesConfiguration Build() => Default;
    }
}
