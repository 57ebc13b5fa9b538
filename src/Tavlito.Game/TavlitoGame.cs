/*
 * Sets up one device for the game and opens its first scene. The caller fills a GameServices,
 * Install registers its members and the game's own services on the device, names the scene
 * builders and adds the long-lived nodes, and Start then loads the login scene. Install must come
 * before Start, because Start loads a scene by the name Install registers.
 */
using Tavlito.Engine;
using Tavlito.Engine.Scene;
using Tavlito.Game.Menus;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game;

/// <summary>The outside services one device talks to.</summary>
public sealed record GameServices
{
    /// <summary>
    /// The required members must be given when the record is created, or the code does not compile;
    /// the others have defaults or may be left null.
    /// </summary>
    public required IBackendService Backend { get; init; }
    public required IRoomService Rooms { get; init; }
    public required IChatService Chat { get; init; }
    public ISocialNetwork SocialNetwork { get; init; } = new UnavailableSocialNetwork();
    public IShareSheet? ShareSheet { get; init; }
    public IPictureDownloader Pictures { get; init; } = new NoPictureDownloader();
    public INotifications Notifications { get; init; } = new InMemoryNotifications();
    public IAdNetworks AdNetworks { get; init; } = new NoAdNetworks();
    public Ads.AdSettings AdSettings { get; init; } = new();
    public IPurchaseService Purchases { get; init; } = new NoPurchaseService();
    /// <summary>The services' address (scheme and host), whose store has the pages the game's store links open; services in the process have none.</summary>
    public string StoreAddress { get; init; } = "";
}

/// <summary>The composition root of the game on one device: services, the three scenes, the start scene.</summary>
public static class TavlitoGame
{
    /// <summary>
    /// These names are the keys under which Install registers the builders, so loading a scene must
    /// use the same string.
    /// </summary>
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";
    public const string ReplayScene = "ReplayScene";

    public static void Install(Device device, GameServices services)
    {
        device.SetService(services.Backend);
        device.SetService(services.Rooms);
        device.SetService(services.Chat);
        device.SetService(services.SocialNetwork);
        // The share sheet's default is chosen here rather than in the record. The expression has
        // the interface's type, so either choice is registered under IShareSheet.
        device.SetService(services.ShareSheet ?? new UI.DesktopShareSheet());
        device.SetService(services.Pictures);
        device.SetService(services.Notifications);
        device.SetService(services.AdNetworks);
        device.SetService(services.AdSettings);
        device.SetService(services.Purchases);
        device.SetService(StoreLinks.For(StaticStrings.ConfiguredStoreAddress, services.StoreAddress));
        // The game's own subsystems that are still to come; each stand-in says what it was asked.
        device.SetService<Social.ISocialRequests>(new Social.SocialNetworkRequests(device));
        // The explicit type argument registers the object under its interface; without it the
        // concrete class would be inferred.
        device.SetService<Social.IDirectMessages>(new Social.PrivateRoomInvitations());
        device.SetService(new Match.Replays.ReplayLibrary(device));
        device.Scenes.Register(LoginSplash, LoginSplashScene.Build);
        device.Scenes.Register(MenuScene, MenuSceneBuilder.Build);
        device.Scenes.Register(GameScene, Match.GameSceneBuilder.Build);
        device.Scenes.Register(ReplayScene, Match.Replays.ReplayViewer.BuildScene);
        device.Run(() =>
        {
            // Set before Start loads the login scene, so the backend has its title id by the time
            // that scene is built.
            services.Backend.TitleId = StaticStrings.BackendTitleID;
            GameManager.Instance.logged = false;
            var holder = new Node { Name = StaticGameVariablesController.ObjectName, Active = false };
            var pictures = UI.GamePictures.Get();
            // The pictures are filled in before the node joins the kept root, so whoever finds the
            // component there finds them set.
            holder.AddComponent(new StaticGameVariablesController { avatars = pictures.Avatars, emoji = pictures.Emoji });
            device.KeptRoot.Add(holder);
            UI.Toast.Install(device);
            var purchases = new Node { Name = "IAPController" };
            purchases.AddComponent(new Economy.IAPController());
            device.KeptRoot.Add(purchases);
        });
    }

    /// <summary>Opens the start scene.</summary>
    public static void Start(Device device) => device.Run(() => device.Scenes.LoadNow(LoginSplash));
}
