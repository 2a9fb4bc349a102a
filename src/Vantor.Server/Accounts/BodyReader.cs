/*
 * Reads a request body into memory under a byte limit and a time limit, and hands back either the
 * bytes or a finished refusal. A declared length over the limit is turned away before anything is
 * read; otherwise the size is counted as chunks arrive. Callers must test the refusal first,
 * because the body is null whenever it is set.
 */
namespace Vantor.Server.Accounts;

/// <summary>Request bodies of the online API: size-capped and time-capped, each refusal answered with one log line.</summary>
public static class BodyReader
{
    public static async Task<(byte[]? Body, IResult? Refusal)> ReadAsync(HttpContext context, int limit, double seconds, ILogger log)
    {
        var from = context.Connection.RemoteIpAddress;
        // A request that declares no length has a null ContentLength, which makes this comparison
        // false, so the count in the loop below has to hold the limit.
        if (context.Request.ContentLength > limit)
        {
            log.LogInformation("online request refused from {Address}: {Length} bytes announced, over {Limit}", from, context.Request.ContentLength, limit);
            return (null, OnlineApi.Bad("the body is too large", StatusCodes.Status413PayloadTooLarge));
        }
        using var time = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        time.CancelAfter(TimeSpan.FromSeconds(seconds));
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await context.Request.Body.ReadAsync(chunk, time.Token)) > 0)
            {
                buffer.Write(chunk, 0, n);
                // Exactly the limit passes; the buffer exceeds it by at most one 16 KiB chunk.
                if (buffer.Length > limit)
                {
                    log.LogInformation("online request refused from {Address}: the body runs over {Limit} bytes", from, limit);
                    context.Response.Headers.Connection = "close";
                    return (null, OnlineApi.Bad("the body is too large", StatusCodes.Status413PayloadTooLarge));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            log.LogInformation("online request refused from {Address}: the body did not arrive ({Reason})", from, e.Message);
            context.Response.Headers.Connection = "close";
            return (null, OnlineApi.Bad("the body did not arrive"));
        }
        return (buffer.ToArray(), null);
    }
}
