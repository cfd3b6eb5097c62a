/*
 * Shapes the JSON bodies that the daily endpoints answer with. Days and moments are held as text
 * that DailyFields has already formatted.
 */
using System.Text.Json.Serialization;

namespace Countfall.Leaderboard.Api;

internal sealed record TicketAnswer(string Ticket, string Date, string IssuedAt);

/// <summary>
/// PostAsync passes no Score or Reason, so its 202 carries only the run and its status.
/// </summary>
internal sealed record RunAnswer(
    long Run,
    string Status,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Score = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason = null);

internal sealed record DailyPageAnswer(string Board, long Players, IReadOnlyList<DailyRowAnswer> Rows);

internal sealed record DailyRowAnswer(long Rank, long PlayerId, string Name, long Score, long? Run);

internal sealed record VerifiersAnswer(IReadOnlyList<int> Versions, IReadOnlyList<VerifierAnswer> Verifiers);

internal sealed record VerifierAnswer(string Id, IReadOnlyList<int> Versions, string StartedAt, string SeenAt);
