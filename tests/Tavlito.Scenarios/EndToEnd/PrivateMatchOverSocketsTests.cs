using Tavlito.Engine;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.EndToEnd;

/// <summary>
/// Two games on the networked clients against the server's own host on loopback: they log in, meet in a private
/// room by its code and play a whole match to its result, the way two windows on two machines would.
/// </summary>
public sealed class PrivateMatchOverSocketsTests : IAsyncLifetime
{
    SocketGames games = null!;

    public async Task InitializeAsync() => games = await SocketGames.StartAsync();

    public async Task DisposeAsync() => await games.DisposeAsync();

    static GameGUIController? Gui(Device d) => d.FindComponent<GameGUIController>();

    static bool ResultShown(Device d) => d.Scenes.Current == TavlitoGame.GameScene && Gui(d) is { FinishWindowActive: true };

    /// <summary>A player's move: roll when the dice may be pressed, else press a highlighted pawn.</summary>
    void Play(Device d)
    {
        if (d.Scenes.Current != TavlitoGame.GameScene || ResultShown(d)) return;
        if (d.FindObject("Dice0") is Button { Interactable: true, ActiveInHierarchy: true })
        {
            games.Host.Click(d, "Dice0");
            return;
        }
        var gui = Gui(d);
        if (gui == null || gui.playerObjects.Count == 0 || gui.currentPlayerIndex != gui.myIndex) return;
        var pawn = gui.playerObjects[gui.myIndex].pawns.FirstOrDefault(p => p.IsHighlighted && p.Node.ActiveInHierarchy);
        if (pawn != null) d.Run(() => ((Button)pawn.Node).Press());
    }

    [Fact]
    public void Two_games_meet_in_a_private_room_by_code_and_play_the_match_to_its_result()
    {
        // Game time runs faster than the frames so a whole match stays short; the sockets run in real time.
        var owner = games.NewGame("owner", timeScale: 6f);
        var friend = games.NewGame("friend", timeScale: 6f);
        foreach (var d in new[] { owner, friend }) games.LogInAsGuest(d);
        // The chat service takes the room service's token: both players come online there too.
        foreach (var d in new[] { owner, friend })
            games.WaitFor(() => { ChatClientState? s = null; d.Run(() => s = GameManager.Instance.chatClient?.State); return s == ChatClientState.Connected; }, $"the chat on {d.Name}");

        games.MeetByCode(owner, friend, "ModeQuick");

        var deadline = DateTime.UtcNow.AddSeconds(240);
        while (!(ResultShown(owner) && ResultShown(friend)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the match did not end");
            Play(owner);
            Play(friend);
            games.Host.Step();
            Thread.Sleep(1);
        }

        string Order(Device d) => string.Join(",", Gui(d)!.playersFinished.Select(p => p.id));
        Assert.Equal(Order(owner), Order(friend));
        Assert.Equal(2, Gui(owner)!.playersFinished.Count);
        foreach (var d in new[] { owner, friend })
            d.Run(() => Assert.Equal(MyGameMode.Quick, GameManager.Instance.mode));
    }
}
