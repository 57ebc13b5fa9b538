using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;

namespace Tavlito.Game.State;

/// <summary>
/// One seat of a running match. The seat is usable at once; a person's statistics arrive from the backend
/// later, a bot's are invented on the spot; the screen parts are assigned when the match screen opens.
/// </summary>
public sealed class PlayerObject
{
    public string name;
    public Picture? avatar;
    public string id;
    public bool isActive;
    public bool canEnterHome;
    public bool isBot;
    public int finishedPawns;
    public MyPlayerData data = new();

    /// <summary>Played by its bot on the master's device while its player is away, and to the end once the grace time ran out.</summary>
    public bool standIn;
    /// <summary>The account of the device that plays the seat for its absent player.</summary>
    public string? driver;
    /// <summary>Device time at which the away player's seat is given up; null while its player is here.</summary>
    public double? awayUntil;
    /// <summary>The grace time ran out: the bot plays the seat to the end and its player is credited nothing.</summary>
    public bool abandoned;
    /// <summary>The seat finished while it was played for its absent player.</summary>
    public bool finishedByStandIn;

    // The screen parts of the seat.
    public Node? dice;
    public GameDiceController? diceController;
    public LudoPawnController[] pawns = [];
    public Node? homeLockObjects;
    public UpdatePlayerTimer? timer;
    public PlayerAvatarController? AvatarObject;
    public Node? ChatBubble;
    public Text? ChatBubbleText;
    public Image? ChatbubbleImage;

    /// <summary>The seat in the rules model.</summary>
    public SeatState? seat;
    /// <summary>Screen position 0..3 (0 is the bottom, the local player's place).</summary>
    public int screenPosition;

    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isActive = true;
        if (id.Contains("_BOT", StringComparison.Ordinal))
        {
            isBot = true;
            data = MyPlayerData.InventedForBot(Device.Current.Random);
            return;
        }
        isBot = false;
        if (GameManager.Instance.passAndPlaySeats != null) return; // a person at a shared screen has no account to read
        var backend = Device.Current.TryGetService<IBackendService>();
        backend?.GetUserData(id,
            record => data = new MyPlayerData(record, own: false),
            error => Device.Current.LogError($"seat {id}: player data request failed: {error}"));
    }
}
