using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Countfall.Leaderboard.Api;

/// <summary>
/// Reads a request's JSON object, never more than the configured cap: a body announced as larger
/// is refused before a byte of it is read, and one that turns out larger stops being read there.
/// </summary>
internal static class JsonBody
{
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
            return (default, TooLarge(cap));
        }

        IHttpMaxRequestBodySizeFeature? limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = cap;
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(cap + 1);
        try
        {
            int length = 0;
            while (length <= cap)
            {
                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length, cap + 1 - length), request.HttpContext.RequestAborted);
                }
                catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    return (default, TooLarge(cap));
                }

                if (read == 0)
                {
                    break;
                }

                length += read;
            }

            if (length > cap)
            {
                return (default, TooLarge(cap));
            }

            using JsonDocument document = JsonDocument.Parse(buffer.AsMemory(0, length), Parsing);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (default, Refusals.Bad("the body must be a JSON object"));
            }

            return (document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, Refusals.Bad("the body is not valid JSON"));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static IResult TooLarge(int cap) =>
        Refusals.Answer(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {cap} bytes");
}
