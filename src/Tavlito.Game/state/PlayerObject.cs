using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;

namespace Tavlito.Game.State;

/// <summary>
/// One seat of a running match. The seat is usable at once; a person's statistics arrive from the backend
/// later, a bot's are invented on the spot. The screen parts of a seat live in the match code.
/// </summary>
public sealed partial class PlayerObject
{
    public string name;
    public Picture? avatar;
    public string id;
    public bool isActive;
    public bool canEnterHome;
    public bool isBot;
    public int finishedPawns;
    public MyPlayerData data = new();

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
        var backend = Device.Current.TryGetService<IBackendService>();
        backend?.GetUserData(id,
            record => data = new MyPlayerData(record, own: false),
            error => Device.Current.LogError($"seat {id}: player data request failed: {error}"));
    }
}
