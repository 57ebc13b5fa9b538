/*
 * Starts a real HTTP host with one configured app and fetches the store's pages from it as a
 * browser would. The single test goes from the listed app's page to the icon that page names, then
 * to an unlisted but well-formed id, and last to malformed ids. The local Get helper returns
 * status, body and response together, so that each step can check whichever it needs.
 */
using System.Net;
using Tavlito.Engine.Graphics;
using Tavlito.Services.Contracts;
using Tavlito.Services.Tests.Backend;
using Xunit;

namespace Tavlito.Services.Tests.Store;

public sealed class StorePageTests
{
    [Fact]
    public async Task The_store_serves_a_page_and_an_icon_for_a_package_id_and_404_for_anything_else()
    {
        // The name and description carry markup, quotes and an ampersand on purpose, so the checks
        // below fail if either reaches the page unescaped.
        await using var host = await HttpTestHost.StartAsync(new Dictionary<string, string?>
        {
            ["Store:Apps:0:Id"] = "com.tavlito.board_night",
            ["Store:Apps:0:Name"] = "Night <script>alert(1)</script> & Co",
            ["Store:Apps:0:Description"] = "Pawns \"home\" by <b>moonlight</b>.",
        });
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> Get(string path)
        {
            // With a leading slash the path would replace any path in the base address, so it is
            // cut to keep the request relative.
            var response = await http.GetAsync(path.TrimStart('/'));
            return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
        }

        var (status, page, listed) = await Get(StoreRoutes.AppDetails + "?id=com.tavlito.board_night");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html", listed.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1 id=\"name\">Night &lt;script&gt;alert(1)&lt;/script&gt; &amp; Co</h1>", page);
        Assert.Contains("Pawns &quot;home&quot; by &lt;b&gt;moonlight&lt;/b&gt;.", page);
        Assert.DoesNotContain("<script>", page);
        // nothing but its own style and icon: a name that slipped through escaping would still run no script
        Assert.StartsWith("default-src 'none'; img-src 'self';", listed.Headers.GetValues("Content-Security-Policy").Single());

        // The icon the page points at is a real picture.
        var icon = System.Text.RegularExpressions.Regex.Match(page, "<img id=\"icon\" src=\"([^\"]+)\"").Groups[1].Value;
        // The src is relative to the page, so its folder is put in front by hand, and HTML escapes
        // in the attribute are undone first.
        var picture = await http.GetAsync("store/apps/" + WebUtility.HtmlDecode(icon));
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        var png = Png.Decode(await picture.Content.ReadAsByteArrayAsync());
        Assert.Equal((192, 192), (png.Width, png.Height));

        // An id the store does not list still has a page, named after its last part.
        (status, page, _) = await Get(StoreRoutes.AppDetails + "?id=com.example.tile_garden");
        Assert.Equal(HttpStatusCode.OK, status);
        // The last part, tile_garden, has its underscore turned into a space and its first letter
        // into a capital.
        Assert.Contains("<h1 id=\"name\">Tile garden</h1>", page);

        // The bad ids are a missing one, an empty one, path climbing, an empty part, a leading
        // dot, an escaped < and space, and one of 129 characters.
        foreach (var bad in new[] { "", "?id=", "?id=..%2F..%2Fetc", "?id=com..x", "?id=.hidden", "?id=a%3Cb", "?id=a%20b", "?id=" + new string('a', 129) })
        {
            (status, page, _) = await Get(StoreRoutes.AppDetails + bad);
            Assert.True(status == HttpStatusCode.NotFound, $"{bad} gave {status}");
            Assert.Contains("No such application", page);
            (status, _, _) = await Get(StoreRoutes.AppIcon + bad);
            Assert.Equal(HttpStatusCode.NotFound, status);
        }
    }
}
