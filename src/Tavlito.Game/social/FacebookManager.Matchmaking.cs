using Tavlito.Game.Rooms;

namespace Tavlito.Game.Social;

public sealed partial class FacebookManager
{
    /// <summary>Public matchmaking: the matching screen opens with its back control, then the room search starts.</summary>
    public void startRandomGame()
    {
        var screen = SetMyData.Find();
        screen?.MatchPlayer();
        screen?.setBackButton(true);
        Online?.JoinRoomAndStartGame();
    }

    partial void StartQuickMatch() => startRandomGame();
}
