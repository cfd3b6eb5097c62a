namespace Countfall.Leaderboard.Api;

/// <summary>Every refusal is JSON of one shape, <c>{"error": "..."}</c>, with a status that says whose fault it was.</summary>
internal static class Refusals
{
    public static IResult Bad(string problem) => Answer(StatusCodes.Status400BadRequest, problem);

    public static IResult Answer(int status, string problem) => Results.Json(new ErrorAnswer(problem), statusCode: status);

    public static IResult Unauthorized(string problem) => new UnauthorizedAnswer(problem);

    /// <summary>A 401 that also names the scheme, as HTTP asks.</summary>
    private sealed class UnauthorizedAnswer(string problem) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
            return Answer(StatusCodes.Status401Unauthorized, problem).ExecuteAsync(context);
        }
    }
}
