using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kx.DemoServer.Services;

/// <summary>
/// Turns a request the services cannot read (malformed JSON, JSON sent where a form is expected, no content type, a
/// missing body) into a 4xx with a one-line reason instead of a 500: the request came from outside and nothing was
/// stored. Binding failures are thrown (not answered silently) so their reason reaches the client too.
/// </summary>
internal static class BadRequestAnswers
{
    public static void Use(WebApplication app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (Exception ex) when (Reason(ex, context.Request) is { } answer && !context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(answer.Reason + "\n").ConfigureAwait(false);
        }
    });

    /// <summary>The status and one-line reason for a request that could not be read; null for a fault of ours.</summary>
    internal static (int Status, string Reason)? Reason(Exception ex, HttpRequest request)
    {
        var type = string.IsNullOrEmpty(request.ContentType) ? "no content type" : request.ContentType;
        return ex switch
        {
            BadHttpRequestException b when b.InnerException is JsonException j => (400, "malformed JSON: " + OneLine(j.Message)),
            BadHttpRequestException b => (b.StatusCode is >= 400 and < 500 ? b.StatusCode : 400, OneLine(b.Message) + " (" + type + ")"),
            JsonException j => (400, "malformed JSON: " + OneLine(j.Message)),
            // HttpRequest.ReadFormAsync on a body that is not a form.
            InvalidOperationException when request.HasFormContentType is false && request.Method == HttpMethods.Post =>
                (400, "expected a form (application/x-www-form-urlencoded), got " + type),
            _ => null,
        };
    }

    private static string OneLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
