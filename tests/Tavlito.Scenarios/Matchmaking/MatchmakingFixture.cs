using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Matchmaking;

/// <summary>Devices in the menu and the clicks that take them to a table.</summary>
public abstract class MatchmakingFixture : IDisposable
{
    protected readonly ScenarioWorld world = new();

    public void Dispose() => world.Dispose();

    protected double Now => world.Host.Time;

    /// <summary>A guest in the main menu; <paramref name="backend"/> may stand between the game and the backend.</summary>
    protected ScenarioDevice InMenu(Func<IBackendService, IBackendService>? backend = null)
    {
        if (backend == null) return world.AddDeviceInMenu();
        var d = world.AddDevice(wrapBackend: backend);
        d.WaitForClickable("GuestLoginButton");
        d.Click("GuestLoginButton");
        d.WaitForMenu();
        return d;
    }

    /// <summary>Opens the configuration screen from a mode tile and picks a mode and a stake (steps up from 500).</summary>
    protected void Configure(ScenarioDevice d, string tile, string mode = "ModeClassic", int stakeSteps = 0)
    {
        d.Click(tile);
        world.RunFor(0.4);
        if (mode != "ModeClassic") d.Click(mode);
        for (int i = 0; i < stakeSteps; i++) d.Click("BidPlus");
    }

    /// <summary>Configures a public table and starts looking for a room.</summary>
    protected void Play(ScenarioDevice d, string tile = "TwoPlayersButton", string mode = "ModeClassic", int stakeSteps = 0)
    {
        Configure(d, tile, mode, stakeSteps);
        d.Click("ConfigStartButton");
    }

    protected static bool InRoom(ScenarioDevice d) => d.Rooms.InRoom;
    protected static string? RoomName(ScenarioDevice d) => d.Rooms.CurrentRoom?.Name;
    protected static int Players(ScenarioDevice d) => d.Rooms.CurrentRoom?.PlayerCount ?? 0;
    /// <summary>The seat ids as one line, "-" for a free seat.</summary>
    protected static string Seating(IEnumerable<string?> ids) => string.Join(" | ", ids.Select(i => i ?? "-"));

    protected static List<string?> Seats(ScenarioDevice d) => d.Game.opponentsIDs;

    protected void WaitForMatch(ScenarioDevice d, double maxSeconds = 30) =>
        d.WaitFor(() => d.Scene == "GameScene" && !d.Device.Scenes.IsLoading, "the match scene", maxSeconds);

    /// <summary>The seat lists as the match reads them, copied the moment the match scene is asked for.</summary>
    protected sealed record StartSnapshot(string?[] Ids, string?[] Names, bool[] HasAvatar, int Players, int Required, int Stake, int FirstPlayer);

    protected static StartSnapshot Snapshot(ScenarioDevice d)
    {
        var gm = d.Game;
        return new([.. gm.opponentsIDs], [.. gm.opponentsNames], [.. gm.opponentsAvatars.Select(a => a != null)],
            gm.currentPlayersCount, gm.requiredPlayers, gm.payoutCoins, gm.firstPlayerInGame);
    }

    /// <summary>Runs until the device decides to load the match, and copies the seats at that moment.</summary>
    protected StartSnapshot WaitForStartDecision(ScenarioDevice d, double maxSeconds = 30)
    {
        d.WaitFor(() => d.Game.gameSceneStarted, "the start of the match", maxSeconds);
        return Snapshot(d);
    }
}

/// <summary>
/// The backend as the game sees it, with the profiles of other players held back, edited or refused, to show how
/// seating copes with late and broken profiles.
/// </summary>
public sealed class ProfileFaults(IBackendService inner) : IBackendService
{
    readonly List<Action> held = [];

    public bool Hold { get; set; }
    public bool Refuse { get; set; }
    public string[] DropKeys { get; set; } = [];
    /// <summary>Record reads of other players held back so far.</summary>
    public int HeldCount => held.Count;

    public void Release()
    {
        Hold = false;
        foreach (var call in held.ToArray()) call();
        held.Clear();
    }

    public void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataEntry>> onSuccess, Action<ServiceError> onError)
    {
        if (accountId == inner.AccountId)
        {
            inner.GetUserData(accountId, onSuccess, onError);
            return;
        }
        void Answer()
        {
            if (Refuse)
            {
                onError(new ServiceError("unavailable", "The record service is unavailable."));
                return;
            }
            inner.GetUserData(accountId, data =>
            {
                var edited = data.Where(kv => !DropKeys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
                onSuccess(edited);
            }, onError);
        }
        if (Hold) held.Add(Answer);
        else Answer();
    }

    public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
    public string? AccountId => inner.AccountId;
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) => inner.LoginWithCustomId(customId, createAccount, onSuccess, onError);
    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) => inner.LoginWithEmail(email, password, onSuccess, onError);
    public void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<ServiceError> onError) => inner.RegisterWithEmail(email, password, onSuccess, onError);
    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<ServiceError> onError) => inner.LoginWithSocialToken(accessToken, createAccount, onSuccess, onError);
    public void LinkSocialToken(string accessToken, bool forceLink, Action onSuccess, Action<ServiceError> onError) => inner.LinkSocialToken(accessToken, forceLink, onSuccess, onError);
    public void SetDisplayName(string displayName, Action onSuccess, Action<ServiceError> onError) => inner.SetDisplayName(displayName, onSuccess, onError);
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<ServiceError> onError) => inner.UpdateUserData(data, permission, onSuccess, onError);
    public void GetFriends(bool includeSocialNetworkFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ServiceError> onError) => inner.GetFriends(includeSocialNetworkFriends, onSuccess, onError);
    public void AddFriend(string accountId, Action onSuccess, Action<ServiceError> onError) => inner.AddFriend(accountId, onSuccess, onError);
    public void RemoveFriend(string accountId, Action onSuccess, Action<ServiceError> onError) => inner.RemoveFriend(accountId, onSuccess, onError);
    public void GetRoomServiceToken(string roomServiceAppId, Action<string> onSuccess, Action<ServiceError> onError) => inner.GetRoomServiceToken(roomServiceAppId, onSuccess, onError);
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<ServiceError> onError) => inner.SendAccountRecoveryEmail(email, onSuccess, onError);
}

/// <summary>A random source whose first draws below ten are 0, so a private room's code starts with a zero.</summary>
public sealed class LeadingZeroRandom(int zeros) : Random(7)
{
    int left = zeros;

    public override int Next(int minValue, int maxValue)
    {
        if (maxValue == 10 && left > 0) { left--; return minValue; }
        return base.Next(minValue, maxValue);
    }
}
