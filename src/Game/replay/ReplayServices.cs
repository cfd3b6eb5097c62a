using Countfall.Platform.Ads;
using Countfall.Platform.Sharing;

namespace Countfall.Game.Replays;

/// <summary>
/// What a replay's world is handed from outside, as whoever plays a record chooses it (the
/// program's composition root, a verifier, a test): an ad network that brings the record's
/// answers at their steps and nothing else, and the share bridge. The game services are the
/// replay's own: nobody signed in, nothing posted.
/// </summary>
public sealed record ReplayServices(Func<IAdAnswerScript, IRecordedAdNetwork> Ads, INativeBridge NativeBridge);
