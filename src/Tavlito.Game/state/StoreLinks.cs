namespace Tavlito.Game.State;

/// <summary>
/// Where one device's store links lead (scheme and host): the deployment's store address when it sets one, else
/// the store of the services the device plays on, which has a page for every package id.
/// </summary>
public sealed record StoreLinks(string Address)
{
    public const string DetailsPath = "/store/apps/details";

    public static StoreLinks For(string configured, string services) =>
        new((string.IsNullOrWhiteSpace(configured) ? services : configured).Trim().TrimEnd('/'));

    /// <summary>The store's details page of a package: the address, the page's path, "?id=" and the package id.</summary>
    public string Details(string packageId) => Address + DetailsPath + "?id=" + packageId;
}
