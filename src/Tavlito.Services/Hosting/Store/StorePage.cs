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
            pages.Find(http.Request.Query["id"].ToString()) is { } found
                ? HtmlPage.Write(http, StatusCodes.Status200OK, Render(found), Policy, "no-referrer")
                : NotFound(http));
        app.MapGet(StoreRoutes.AppIcon, async (HttpContext http, StorePages pages) =>
        {
            if (pages.Find(http.Request.Query["id"].ToString()) is not { } found)
            {
                await NotFound(http);
                return;
            }
            http.Response.ContentType = "image/png";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            await http.Response.Body.WriteAsync(pages.Icon(found), http.RequestAborted);
        });
        return app;
    }

    static Task NotFound(HttpContext http) => HtmlPage.Write(http, StatusCodes.Status404NotFound,
        Page("No such application", "<p>The store has no application with this identifier.</p>"), Policy, "no-referrer");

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

    static string Page(string title, string body) => HtmlPage.Render(title + " · Store", """
          main { text-align: center; }
          img { border-radius: 36px; box-shadow: 0 6px 0 #0B1020; }
          h1 { font-size: 30px; margin: 20px 0 10px; }
          p { font-size: 18px; line-height: 1.4; margin: 0 0 12px; }
          .package { color: #4A5568; font-size: 14px; font-family: "DejaVu Sans Mono", monospace; }
        """, body);
}
