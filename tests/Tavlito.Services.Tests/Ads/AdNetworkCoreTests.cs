/*
 * Checks how AdNetworkCore decides on a request, with no device or transport in between. Each test
 * takes the options from Registered, alters what it needs and builds its own core, since settings
 * are validated in the constructor. A request is then answered as Filled, Refused or NoFill.
 * Identifiers are judged before the switches and the fill rate, so a stranger is refused even by a
 * network that is off.
 */
using Tavlito.Services.AdNetworks;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Tests.Ads;

public sealed class AdNetworkCoreTests
{
    /// <summary>
    /// Gives each network one known identifier, and network C a signature to go with it. The
    /// options are new on every call, so one test's change cannot reach another, and the change
    /// runs last, so it can override or add to them. AdLibraryTests builds on the same identifiers,
    /// so renaming one breaks tests there too.
    /// </summary>
    public static AdNetworksOptions Registered(Action<AdNetworksOptions>? change = null)
    {
        var o = new AdNetworksOptions();
        o.A.Applications.Add("app-a");
        o.B.Applications.Add("unit.b");
        o.C.Signatures["app-c"] = "c-signature";
        o.Video.Applications.Add("game-v");
        change?.Invoke(o);
        return o;
    }

    /// <summary>
    /// Columns are network, application, placement, signature, expected status and expected error
    /// code. The malformed "app a" gives InvalidArgument, while the well-formed but unregistered
    /// "app-x" gives UnknownApplication, even with a signature that is right for another
    /// application. The wrong signature differs only in its last letter, so a comparison that
    /// stopped early would be caught.
    /// </summary>
    public static TheoryData<AdNetworkName, string, string?, string?, AdStatus, string?> Requests => new()
    {
        { AdNetworkName.A, "app-a", null, null, AdStatus.Filled, null },
        { AdNetworkName.B, "unit.b", "menu", null, AdStatus.Filled, null },
        { AdNetworkName.C, "app-c", null, "c-signature", AdStatus.Filled, null },
        { AdNetworkName.Video, "game-v", "rewardedVideo", null, AdStatus.Filled, null },
        // an identifier registered with another network is unknown here
        { AdNetworkName.B, "app-a", null, null, AdStatus.Refused, AdErrorCodes.UnknownApplication },
        { AdNetworkName.C, "app-c", null, "c-signaturf", AdStatus.Refused, AdErrorCodes.BadSignature },
        { AdNetworkName.C, "app-c", null, null, AdStatus.Refused, AdErrorCodes.BadSignature },
        { AdNetworkName.C, "app-x", null, "c-signature", AdStatus.Refused, AdErrorCodes.UnknownApplication },
        { AdNetworkName.A, "", null, null, AdStatus.Refused, AdErrorCodes.InvalidArgument },
        { AdNetworkName.A, "app a", null, null, AdStatus.Refused, AdErrorCodes.InvalidArgument },
        { AdNetworkName.A, new string('a', 129), null, null, AdStatus.Refused, AdErrorCodes.InvalidArgument },
        { AdNetworkName.A, "app-a", "menu;drop", null, AdStatus.Refused, AdErrorCodes.InvalidArgument },
    };

    [Theory, MemberData(nameof(Requests))]
    public void A_request_is_filled_only_for_a_registered_application(AdNetworkName network, string app, string? placement, string? signature, AdStatus status, string? code)
    {
        // The Filled rows rely on the default settings leaving every network switched on and
        // always filling.
        var answer = new AdNetworkCore(Registered()).Request(network, new AdRequest(app, placement, signature));
        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.ErrorCode);
        // An ad comes with a filled answer and with no other status.
        Assert.Equal(status == AdStatus.Filled, answer.Ad != null);
    }

    [Theory]
    [InlineData("all")]
    [InlineData("network")]
    [InlineData("fill")]
    public void A_network_switched_off_or_without_fill_answers_no_ad(string how)
    {
        var core = new AdNetworkCore(Registered(o =>
        {
            if (how == "all") o.Enabled = false;
            if (how == "network") o.A.Enabled = false;
            if (how == "fill") o.A.FillRate = 0;
        }));
        // Repeated because a single NoFill could be chance: a network filling half its requests
        // would pass all 20 only about once in a million runs.
        for (int i = 0; i < 20; i++) Assert.Equal(AdStatus.NoFill, core.Request(AdNetworkName.A, new AdRequest("app-a")).Status);
        // the others still serve, unless everything is off
        Assert.Equal(how == "all" ? AdStatus.NoFill : AdStatus.Filled, core.Request(AdNetworkName.B, new AdRequest("unit.b")).Status);
        // a switched-off network still refuses a stranger: the switch is not a way around the identifiers
        Assert.Equal(AdStatus.Refused, core.Request(AdNetworkName.A, new AdRequest("stranger")).Status);
    }

    [Fact]
    public void The_fill_rate_is_the_share_of_filled_requests()
    {
        // The fixed seed makes the draws the same on each run, so the count below does not vary.
        var core = new AdNetworkCore(Registered(o => o.A.FillRate = 0.3), new Random(7));
        int filled = Enumerable.Range(0, 2000).Count(_ => core.Request(AdNetworkName.A, new AdRequest("app-a")).Status == AdStatus.Filled);
        // 0.3 of 2000 is 600 expected, with a standard deviation of about 20, so the range allows
        // roughly five deviations either way.
        Assert.InRange(filled, 500, 700);
    }

    [Fact]
    public void An_ad_carries_the_networks_screen_times_and_a_known_picture()
    {
        // Both times are set on the Video network alone and must come back in its ad, since the
        // client runs the screen by the times it receives.
        var ad = new AdNetworkCore(Registered(o => { o.Video.VideoSeconds = 4; o.Video.CloseAfterSeconds = 1.5; }))
            .Request(AdNetworkName.Video, new AdRequest("game-v")).Ad!;
        Assert.Equal(4, ad.VideoSeconds);
        Assert.Equal(1.5, ad.CloseAfterSeconds);
        Assert.Contains(ad.Motif, AdCatalogue.Motifs);
        Assert.StartsWith("https://", ad.Link);
    }

    [Theory]
    [InlineData("FillRate", 1.5)]
    [InlineData("FillRate", -0.1)]
    [InlineData("DelaySeconds", 11)]
    [InlineData("VideoSeconds", 0)]
    [InlineData("CloseAfterSeconds", 31)]
    public void Settings_out_of_range_stop_the_start_naming_the_setting(string setting, double value)
    {
        var o = Registered();
        // Set by name through reflection so that the rows can list settings. Renaming a property
        // therefore fails here at run time, not when compiling.
        typeof(AdNetworkOptions).GetProperty(setting)!.SetValue(o.B, value);
        var e = Assert.Throws<InvalidOperationException>(() => new AdNetworkCore(o));
        // The full path is expected, such as "AdNetworks:B:FillRate", so an operator can see which
        // network's setting to correct.
        Assert.Contains("AdNetworks:B:" + setting, e.Message);
    }

    [Fact]
    public void A_registered_identifier_that_is_not_one_stops_the_start()
    {
        // The bad entry joins the valid "app-a", so one malformed identifier is enough to stop the
        // start.
        var e = Assert.Throws<InvalidOperationException>(() => new AdNetworkCore(Registered(o => o.A.Applications.Add("has space"))));
        Assert.Contains("AdNetworks:A:Applications", e.Message);
    }
}
