using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tavlito.Services.Contracts;
using Tavlito.Services.Store;

namespace Tavlito.Services.Hosting.Store;

/// <summary>
/// The store's page of an application, where the game's share texts, its quit button and the house ad lead: the
/// name, the icon and a line about it. A query that is not a package id gets 404.
/// </summary>
public static class StorePage
{
    // The page's own style and its own icon: no script, no outside resource, no framing.
    const string Policy = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";

    public static WebApplication MapStorePage(this WebApplication app)
    {
        app.MapGet(StoreRoutes.AppDetails, (HttpContext http, StorePages pages) =>
            pages.Find(http.Request.Query["id"].ToString()) is { } found ? Html(http, Render(found)) : NotFound(http));
        app.MapGet(StoreRoutes.AppIcon, (HttpContext http, StorePages pages) =>
        {
            if (pages.Find(http.Request.Query["id"].ToString()) is not { } found) return NotFound(http);
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(pages.Icon(found), "image/png");
        });
        return app;
    }

    static IResult NotFound(HttpContext http)
    {
        Secure(http);
        return Results.Content(Page("No such application", "<p>The store has no application with this identifier.</p>"), "text/html; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
    }

    static IResult Html(HttpContext http, string html)
    {
        Secure(http);
        return Results.Content(html, "text/html; charset=utf-8");
    }

    static void Secure(HttpContext http)
    {
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
    }

    static string Render(StoreApp app)
    {
        string E(string s) => WebUtility.HtmlEncode(s);
        // Relative, so the page works wherever the services are mounted.
        var icon = "icon?id=" + Uri.EscapeDataString(app.Id);
        return Page(app.Name, $"""
            <img id="icon" src="{E(icon)}" width="192" height="192" alt="">
            <h1 id="name">{E(app.Name)}</h1>
            <p id="description">{E(app.Description)}</p>
            <p id="package" class="package">{E(app.Id)}</p>
            """);
    }

    static string Page(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{WebUtility.HtmlEncode(title)}} · Store</title>
        <style>
          body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                 background: #141B2D; font-family: "DejaVu Sans", system-ui, sans-serif; color: #1E2A38; }
          main { background: #F4F1EA; border-radius: 24px; padding: 32px 40px; width: min(440px, 90vw); box-shadow: 0 8px 0 #0B1020; text-align: center; }
          img { border-radius: 36px; box-shadow: 0 6px 0 #0B1020; }
          h1 { font-size: 30px; margin: 20px 0 10px; }
          p { font-size: 18px; line-height: 1.4; margin: 0 0 12px; }
          .package { color: #4A5568; font-size: 14px; font-family: "DejaVu Sans Mono", monospace; }
        </style>
        </head>
        <body>
        <main>
        {{body}}
        </main>
        </body>
        </html>
        """;
}
