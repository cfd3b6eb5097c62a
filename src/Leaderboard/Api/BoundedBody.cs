using Microsoft.AspNetCore.Http.Features;

namespace Countfall.Leaderboard.Api;

/// <summary>Reads a request's body, never more than a cap: one that turns out larger stops being read there.</summary>
internal static class BoundedBody
{
    /// <summary>
    /// Reads the body into <paramref name="buffer"/> (at least <paramref name="cap"/> + 1 long) and
    /// gives its length, or -1 when it is larger than <paramref name="cap"/>. The server's own cap
    /// for the request is set to <paramref name="cap"/> first, so an endpoint may take more or less
    /// than the service-wide one.
    /// </summary>
    public static async Task<int> ReadAsync(HttpRequest request, byte[] buffer, int cap)
    {
        IHttpMaxRequestBodySizeFeature? limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = cap;
        }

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
                return -1;
            }

            if (read == 0)
            {
                break;
            }

            length += read;
        }

        return length > cap ? -1 : length;
    }

    public static IResult TooLarge(int cap) =>
        Refusals.Answer(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {cap} bytes");
}
