/*
 * Turns each room callback into one line of text, so that a test can check what a client reported,
 * and in what order, by comparing strings. RoomWorld registers one recorder per user, and tests
 * query it through Saw and SawStart, often as the condition of a wait. Room lists and events are
 * also kept as objects for checks the text is too coarse for. The lists have no lock, so callbacks
 * and readers must not run at the same time.
 */
using System.Globalization;
using Tavlito.Game.Platform;

namespace Tavlito.Services.Tests.Realtime;

/// <summary>Records room callbacks as short lines ("joined", "entered 2 bob", "event 50 4;1 from 1").</summary>
public sealed class RecordingRoomCallbacks : IRoomCallbacks
{
    /// <summary>
    /// In order of arrival and never cleared here, so a line from an earlier step still satisfies a
    /// later check.
    /// </summary>
    public List<string> Lines { get; } = [];
    public IReadOnlyList<LobbyRoom> LastRoomList { get; private set; } = [];
    public List<(byte code, object? content, int sender)> Events { get; } = [];

    public void OnConnectedToMaster() => Lines.Add("master");
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnLeftLobby() => Lines.Add("left lobby");
    /// <summary>
    /// Only the newest list is kept, while the line records its size: two rooms give "list 2".
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<LobbyRoom> rooms) { LastRoomList = rooms; Lines.Add($"list {rooms.Count}"); }
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnLeftRoom() => Lines.Add("left room");
    /// <summary>
    /// The failure lines carry the code and drop the message, so tests do not depend on its
    /// wording.
    /// </summary>
    public void OnCreateRoomFailed(string code, string message) => Lines.Add($"create failed {code}");
    public void OnJoinRoomFailed(string code, string message) => Lines.Add($"join failed {code}");
    public void OnJoinRandomFailed(string code, string message) => Lines.Add($"random failed {code}");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Lines.Add($"entered {player.ActorNumber} {player.Name}");
    public void OnPlayerLeftRoom(RoomPlayer player) => Lines.Add($"player left {player.ActorNumber} {player.Name}");
    public void OnPlayerAway(RoomPlayer player, int seconds) => Lines.Add($"away {player.ActorNumber} {player.Name} {seconds}");
    public void OnPlayerReturned(RoomPlayer player) => Lines.Add($"returned {player.ActorNumber} {player.Name}");
    public void OnRejoinedRoom() => Lines.Add("rejoined");
    public void OnRejoinRoomFailed(string code, string message) => Lines.Add($"rejoin failed {code}");
    public void OnSeatFound(string room, int seconds) => Lines.Add($"seat {room} {seconds}");
    public void OnFindSeatFailed(string code, string message) => Lines.Add($"seat failed {code}");
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Lines.Add($"master switched {newMaster.ActorNumber}");
    /// <summary>
    /// Sorted by key because a dictionary promises no order: b = 2 and a = "x" give "props
    /// a=x,b=#2".
    /// </summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) =>
        Lines.Add("props " + string.Join(",", changed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Show(p.Value)}")));
    public void OnDisconnected(DisconnectCause cause) => Lines.Add($"disconnected {cause}");
    public void OnEvent(byte code, object? content, int senderActorNumber)
    {
        Events.Add((code, content, senderActorNumber));
        Lines.Add($"event {code} {Show(content)} from {senderActorNumber}");
    }

    /// <summary>
    /// Compares whole lines, so "joined" is not satisfied by "rejoined".
    /// </summary>
    public bool Saw(string line) => Lines.Contains(line);
    public bool SawStart(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// The # tells an int from text that looks the same: 4 becomes "#4" and the string "4" stays
    /// "4". Other types, byte included, appear as their plain ToString.
    /// </summary>
    static string Show(object? value) => value switch
    {
        null => "null",
        int i => "#" + i.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
