/*
 * Puts the ad networks and the house-ads server behind HTTP. AddAds builds both cores from the
 * configuration and registers them as singletons; MapAdEndpoints, called on the built application,
 * needs them registered and maps the GET routes. An ad request is turned into an AdRequest,
 * answered by the core, and held back for the network's delay unless it was refused.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlito.Services.AdNetworks;
using Tavlito.Services.HouseAds;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Hosting.Ads;

/// <summary>The ad networks and the house-ads server over HTTP (sections "AdNetworks" and "HouseAds").</summary>
public static class AdsHosting
{
    public const string HouseAdsConfigurationPath = "/ServerPlay/default.php";
    /// <summary>
    /// The placeholder names have to match the handler's parameters, which are bound by name.
    /// </summary>
    public const string HouseAdsPicturePath = "/ServerPlay/Android_PNG/{orientation}/{file}";

    public static IServiceCollection AddAds(this IServiceCollection services, IConfiguration configuration)
    {
        // built here, not lazily, so a wrong setting stops the start with its name instead of failing a player
        var networks = new AdNetworkCore(configuration.GetSection("AdNetworks").Get<AdNetworksOptions>() ?? new AdNetworksOptions());
        // A missing section binds to null, and the default options step in.
        var houseAds = new HouseAdsCore(configuration.GetSection("HouseAds").Get<HouseAdsOptions>() ?? new HouseAdsOptions());
        services.AddSingleton(networks);
        services.AddSingleton(houseAds);
        return services;
    }

    public static WebApplication MapAdEndpoints(this WebApplication app)
    {
        // Throws while the routes are being mapped if AddAds was not called.
        var houseAds = app.Services.GetRequiredService<HouseAdsCore>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlito.Ads");
        if (houseAds.StoreAppId is { } promoted) log.LogInformation("House ads promote {StoreAppId}", promoted);

        app.MapGet(AdRoutes.Ad, async (HttpContext http, string network) =>
        {
            var core = http.RequestServices.GetRequiredService<AdNetworkCore>();
            // An unknown network name ends here with 404, before the core is asked.
            if (!AdRoutes.TryParse(network, out var name))
                return Results.Json(AdAnswer.Refused(AdErrorCodes.InvalidArgument, "There is no such ad network."), AdRoutes.Json, statusCode: StatusCodes.Status404NotFound);
            var query = http.Request.Query;
            // A missing "app" arrives as an empty string, while a missing placement or signature
            // header stays null, so the core can tell "not sent" from "sent empty".
            var request = new AdRequest(query["app"].ToString(), query["placement"] is { Count: > 0 } p ? p.ToString() : null,
                http.Request.Headers[AdRoutes.SignatureHeader] is { Count: > 0 } s ? s.ToString() : null);
            var answer = core.Request(name, request);
            // the network's answer time; a refusal comes at once
            if (answer.Status != AdStatus.Refused) await Task.Delay(TimeSpan.FromSeconds(core.DelaySeconds(name)), http.RequestAborted);
            // Only a refusal changes the status, to 400; every other outcome is a 200 whose body
            // tells the result.
            return Results.Json(answer, AdRoutes.Json, statusCode: answer.Status == AdStatus.Refused ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK);
        });

        app.MapGet(HouseAdsConfigurationPath, (HttpContext http) =>
            Results.Text(http.RequestServices.GetRequiredService<HouseAdsCore>().ConfigurationBody(), "text/plain; charset=utf-8"));

        app.MapGet(HouseAdsPicturePath, (HttpContext http, string orientation, string file) =>
        {
            var picture = http.RequestServices.GetRequiredService<HouseAdsCore>().Picture(orientation, file);
            // A null from the core means there is no such picture and becomes 404.
            return picture is null ? Results.NotFound() : Results.Bytes(picture, "image/png");
        });
        return app;
    }
}
