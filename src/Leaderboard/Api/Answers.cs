using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

internal sealed record RegisterAnswer(long Id, string Name, string Token);

internal sealed record PostAnswer(string Board, long PlayerId, long Best, bool Improved);

internal sealed record PageAnswer(string Board, long Players, IReadOnlyList<BoardRow> Rows);

internal sealed record HealthAnswer(string Status, string Store);

internal sealed record ErrorAnswer(string Error);
