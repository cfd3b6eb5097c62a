/*
 * Immutable records holding the leaderboard API's answers; only HealthAnswer adjusts its JSON,
 * leaving Problem out when it is null, so a client must treat that field as optional.
 */
using System.Text.Json.Serialization;
using Countfall.Leaderboard.Storage;

namespace Countfall.Leaderboard.Api;

internal sealed record RegisterAnswer(long Id, string Name, string Token);

internal sealed record PostAnswer(string Board, long PlayerId, long Best, bool Improved);

internal sealed record PageAnswer(string Board, long Players, IReadOnlyList<BoardRow> Rows);

internal sealed record HealthAnswer(string Status, string Store, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Problem = null);

internal sealed record ErrorAnswer(string Error);
