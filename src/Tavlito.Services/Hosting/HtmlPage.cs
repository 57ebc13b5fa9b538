using System.Net;
using Microsoft.AspNetCore.Http;

namespace Tavlito.Services.Hosting;

/// <summary>
/// The frame of the services' own web pages (the password reset, the store's application pages): one look, the
/// page's own style and nothing else, sent with headers that keep it from being framed or sniffed.
/// </summary>
static class HtmlPage
{
    /// <param name="title">Shown in the tab; escaped here.</param>
    /// <param name="style">The page's own rules, after the shared ones.</param>
    /// <param name="body">The content of the card, already escaped by the caller.</param>
    public static string Render(string title, string style, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{WebUtility.HtmlEncode(title)}}</title>
        <style>
          body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                 background: #141B2D; font-family: "DejaVu Sans", system-ui, sans-serif; color: #1E2A38; }
          main { background: #F4F1EA; border-radius: 24px; padding: 32px 40px; width: min(440px, 90vw); box-shadow: 0 8px 0 #0B1020; }
        {{style}}
        </style>
        </head>
        <body>
        <main>
        {{body}}
        </main>
        </body>
        </html>
        """;

    public static Task Write(HttpContext http, int status, string html, string policy, string referrerPolicy)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = policy;
        headers["Referrer-Policy"] = referrerPolicy;
        headers.XContentTypeOptions = "nosniff";
        return http.Response.WriteAsync(html);
    }
}
