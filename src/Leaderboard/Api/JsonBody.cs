/*
 * Turns a request's body into a JSON object or a refusal, checking the cheap things first: the
 * content type, the announced length, the bytes as they arrive, then the parse. Callers must look
 * at Refusal before touching Body, which is a default element whenever there is one.
 */
using System.Buffers;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// Reads a request's JSON object, never more than the configured cap: a body announced as larger
/// is refused before a byte of it is read, and one that turns out larger stops being read there.
/// </summary>
internal static class JsonBody
{
    /// <summary>
    /// A repeated property makes the parse throw, so a body with two "score" values is refused
    /// instead of one of them silently winning.
    /// </summary>
    private static readonly JsonDocumentOptions Parsing = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    public static async Task<(JsonElement Body, IResult? Refusal)> ReadAsync(HttpRequest request)
    {
        int cap = request.HttpContext.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value.MaxBodyBytes;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return (default, Refusals.Answer(StatusCodes.Status415UnsupportedMediaType, "the body must be JSON (Content-Type: application/json)"));
        }

        if (request.ContentLength > cap)
        {
            return (default, BoundedBody.TooLarge(cap));
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(cap + 1);
        try
        {
            int length = await BoundedBody.ReadAsync(request, buffer, cap);
            if (length < 0)
            {
                return (default, BoundedBody.TooLarge(cap));
            }

            using JsonDocument document = JsonDocument.Parse(buffer.AsMemory(0, length), Parsing);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (default, Refusals.Bad("the body must be a JSON object"));
            }

            // The clone outlives this method; the root element itself would not, as its document
            // is disposed and its bytes lie in the pooled buffer.
            return (document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            // An empty body ends here as well, since parsing zero bytes throws.
            return (default, Refusals.Bad("the body is not valid JSON"));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
