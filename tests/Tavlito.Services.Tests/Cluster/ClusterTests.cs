using System.Text.Json.Nodes;
using Tavlito.Services.Contracts;
using Tavlito.Services.Tests.Backend;
using Tavlito.Services.Tests.Realtime;
using Tavlito.Services.Tests.Rooms;

namespace Tavlito.Services.Tests.Cluster;

/// <summary>
/// Server processes in one cluster over PostgreSQL: players on different nodes meet in one room and in the chat; a
/// node that dies frees its members' seats (or keeps them, in a match under way) and ends the rooms it held with a
/// notice; a node that stops moves its rooms.
/// </summary>
public sealed class ClusterTests
{
    static string Op(JsonObject frame) => frame["op"]!.GetValue<string>();
    static string Code(JsonObject frame) => frame["code"]!.GetValue<string>();
    static int Actor(JsonObject frame) => frame["player"]!["actor"]!.GetValue<int>();

    [PostgresFact]
    public async Task Players_on_different_nodes_meet_by_name_and_by_random_join_and_hear_each_other()
    {
        await using var cluster = await TestCluster.StartAsync(3);
        await using var host = await cluster.RoomSocketAsync(0, "host");
        await host.SendAsync("""{"op":"create","name":"40711234","maxPlayers":2,"isVisible":false,"player":"host"}""");
        await host.ExpectAsync("joined");
        // a hidden room on node 0, found by its code from node 1
        await using var guest = await cluster.RoomSocketAsync(1, "guest");
        await guest.SendAsync("""{"op":"find","name":"40711234"}""");
        Assert.Equal(1, (await guest.ExpectAsync("found"))["room"]!["count"]!.GetValue<int>());
        await guest.SendAsync("""{"op":"join","name":"40711234","player":"guest"}""");
        var joined = await guest.ExpectAsync("joined");
        Assert.Equal(2, joined["room"]!["members"]!.AsArray().Count);
        await host.ExpectAsync("entered");
        await host.SendAsync("""{"op":"event","code":50,"content":"4;0"}""");
        var roll = await guest.ExpectAsync("event");
        Assert.Equal(("4;0", 1), (roll["content"]!.GetValue<string>(), roll["sender"]!.GetValue<int>()));
        await guest.SendAsync("""{"op":"event","code":175,"content":"Hi"}""");
        Assert.Equal("Hi", (await host.ExpectAsync("event"))["content"]!.GetValue<string>());

        // random join: the room made on node 1 is found from node 2, and no second room is made
        await using var first = await cluster.RoomSocketAsync(1, "first");
        await first.SendAsync("""{"op":"random","expected":{"m":"Quick2"},"maxPlayers":2,"player":"first"}""");
        Assert.Equal("no_match_found", Code(await first.ExpectAsync("failed")));
        await first.SendAsync("""{"op":"create","maxPlayers":2,"props":{"m":"Quick2"},"lobbyProps":["m"],"player":"first"}""");
        var made = (await first.ExpectAsync("joined"))["room"]!["name"]!.GetValue<string>();
        await using var second = await cluster.RoomSocketAsync(2, "second");
        await cluster.UntilAsync(async () =>
        {
            await second.SendAsync("""{"op":"random","expected":{"m":"Quick2"},"maxPlayers":2,"player":"second"}""");
            return Op((await second.NextAsync())!) == "joined";
        }, "the random join from node 2");
        Assert.Equal("entered", Op((await first.ExpectAsync("entered"))));
        await second.SendAsync("""{"op":"event","code":172,"content":"1"}""");
        Assert.Equal("1", (await first.ExpectAsync("event"))["content"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(made));
    }

    [PostgresFact]
    public async Task A_killed_node_frees_its_seats_switches_the_master_and_ends_the_rooms_it_held_with_a_notice()
    {
        await using var cluster = await TestCluster.StartAsync(3);
        // "lost" lives where its creator is, on node 0; its guest is on node 1
        await using var a = await cluster.RoomSocketAsync(0, "a");
        await a.SendAsync("""{"op":"create","name":"lost","maxPlayers":4,"player":"a"}""");
        await a.ExpectAsync("joined");
        await using var b = await cluster.RoomSocketAsync(1, "b");
        await b.SendAsync("""{"op":"join","name":"lost","player":"b"}""");
        await b.ExpectAsync("joined");

        // "kept" lives on node 1; its master becomes f, on node 0
        await using var d = await cluster.RoomSocketAsync(1, "d");
        await d.SendAsync("""{"op":"create","name":"kept","maxPlayers":3,"player":"d"}""");
        await d.ExpectAsync("joined");
        await using var f = await cluster.RoomSocketAsync(0, "f");
        await f.SendAsync("""{"op":"join","name":"kept","player":"f"}""");
        await f.ExpectAsync("joined");
        await d.ExpectAsync("entered");
        await d.SendAsync("""{"op":"leave"}""");
        await d.ExpectAsync("left");
        await d.ExpectAsync("master");
        await d.SendAsync("""{"op":"join","name":"kept","player":"d"}""");
        var dJoined = await d.ExpectAsync("joined");
        var fActor = dJoined["room"]!["master"]!.GetValue<int>();
        await using var e = await cluster.RoomSocketAsync(2, "e");
        await e.SendAsync("""{"op":"join","name":"kept","player":"e"}""");
        await e.ExpectAsync("joined");
        await d.ExpectAsync("entered");

        cluster[0].Kill();

        // the room that died with node 0 ends for its member elsewhere, and says why
        Assert.Equal("room_lost", Code(await b.ExpectAsync("error")));
        await b.ExpectAsync("left");
        await b.ExpectAsync("master");
        // the room that lives on: the dead node's member leaves, the oldest remaining member becomes master
        foreach (var survivor in new[] { d, e })
        {
            Assert.Equal(fActor, Actor(await survivor.ExpectAsync("playerLeft")));
            Assert.Equal(dJoined["actor"]!.GetValue<int>(), Actor(await survivor.ExpectAsync("masterSwitched")));
        }
        // its seat is free again, and the room goes on
        await using var g = await cluster.RoomSocketAsync(2, "g");
        await g.SendAsync("""{"op":"join","name":"kept","player":"g"}""");
        await g.ExpectAsync("joined");
        await d.SendAsync("""{"op":"event","code":51,"content":"0;1;6"}""");
        Assert.Equal("entered", Op(await e.ExpectAsync("entered")));
        Assert.Equal("0;1;6", (await e.ExpectAsync("event"))["content"]!.GetValue<string>());
        Assert.Equal("0;1;6", (await g.ExpectAsync("event"))["content"]!.GetValue<string>());

        // the cluster still serves logins and writes, and what one node wrote another reads
        var (account, _, ticket) = await cluster.LoginAsync(1, "after-the-loss");
        using var node1 = new HttpClient { BaseAddress = cluster.Url(1) };
        await ServerUnderAttackTests.PostAsync<OkResponse>(node1, BackendRoutes.UpdateUserData,
            new UpdateUserDataRequest("tavlito", new Dictionary<string, string?> { ["Coins"] = "250" }), ticket);
        using var node2 = new HttpClient { BaseAddress = cluster.Url(2) };
        var read = await ServerUnderAttackTests.PostAsync<UserDataResponse>(node2, BackendRoutes.GetUserData,
            new GetUserDataRequest("tavlito", account), ticket);
        Assert.Equal("250", read.Data["Coins"].Value);
    }

    [PostgresFact]
    public async Task A_node_that_is_stopped_moves_its_rooms_to_the_others_and_exits()
    {
        await using var cluster = await TestCluster.StartAsync(3);
        await using var a = await cluster.RoomSocketAsync(0, "a");
        await a.SendAsync("""{"op":"create","name":"moving","maxPlayers":4,"player":"a"}""");
        await a.ExpectAsync("joined");
        await using var b = await cluster.RoomSocketAsync(1, "b");
        await b.SendAsync("""{"op":"join","name":"moving","player":"b"}""");
        await b.ExpectAsync("joined");
        await b.SendAsync("""{"op":"event","code":50,"content":"6;1"}""");
        await a.ExpectAsync("entered");
        await a.ExpectAsync("event");

        Assert.True(cluster[0].Terminate(TimeSpan.FromSeconds(30)), "node 0 did not stop");
        Assert.Equal(0, cluster[0].ExitCode);
        // its player left the room; the room itself lives on elsewhere, with its order and its members
        await b.ExpectAsync("playerLeft");
        await b.ExpectAsync("masterSwitched");
        await using var c = await cluster.RoomSocketAsync(2, "c");
        await c.SendAsync("""{"op":"join","name":"moving","player":"c"}""");
        var joined = await c.ExpectAsync("joined");
        Assert.Equal(2, joined["room"]!["members"]!.AsArray().Count);
        await b.ExpectAsync("entered");
        await c.SendAsync("""{"op":"event","code":172,"content":"0"}""");
        Assert.Equal("0", (await b.ExpectAsync("event"))["content"]!.GetValue<string>());
    }

    [PostgresFact]
    public async Task A_member_on_a_killed_node_returns_through_another_and_a_moved_room_keeps_its_away_seat_master_and_deadline()
    {
        await using var cluster = await TestCluster.StartAsync(3);
        // a match under way on node 1 (its creator's), one player on each node
        var b1 = await cluster.RoomSocketAsync(1, "b");
        await b1.SendAsync("""{"op":"create","name":"match","maxPlayers":4,"playerTtl":60,"player":"b"}""");
        await b1.ExpectAsync("joined");
        var a0 = await cluster.RoomSocketAsync(0, "a");
        await a0.SendAsync("""{"op":"join","name":"match","player":"a"}""");
        var aActor = (await a0.ExpectAsync("joined"))["actor"]!.GetValue<int>();
        await using var c2 = await cluster.RoomSocketAsync(2, "c");
        await c2.SendAsync("""{"op":"join","name":"match","player":"c"}""");
        var cActor = (await c2.ExpectAsync("joined"))["actor"]!.GetValue<int>();
        await b1.ExpectAsync("entered");
        await b1.ExpectAsync("entered");
        await b1.SendAsync("""{"op":"setOpen","open":false}""");
        foreach (var s in new[] { b1, c2 }) await s.ExpectAsync("flags");

        cluster[0].Kill();
        await a0.DisposeAsync();
        // its player lost the connection like any other: away, not gone
        foreach (var s in new[] { b1, c2 }) Assert.Equal(aActor, Actor(await s.ExpectAsync("away")));
        await using var a = await cluster.RoomSocketAsync(2, "a");
        await a.SendAsync("""{"op":"rejoin","name":"match"}""");
        var back = await a.ExpectAsync("joined");
        Assert.Equal((aActor, true), (back["actor"]!.GetValue<int>(), back["rejoined"]!.GetValue<bool>()));
        foreach (var s in new[] { b1, c2 }) Assert.Equal(aActor, Actor(await s.ExpectAsync("returned")));
        await a.SendAsync("""{"op":"event","code":50,"content":"4;0"}""");
        foreach (var s in new[] { b1, c2 }) Assert.Equal(aActor, (await s.ExpectAsync("event"))["sender"]!.GetValue<int>());

        // the master steps away and comes back through node 2: a stays master, the older b is not
        await b1.DisposeAsync();
        foreach (var s in new[] { a, c2 }) await s.ExpectAsync("away");
        foreach (var s in new[] { a, c2 }) Assert.Equal(aActor, Actor(await s.ExpectAsync("masterSwitched")));
        await using var b = await cluster.RoomSocketAsync(2, "b");
        await b.SendAsync("""{"op":"rejoin","name":"match"}""");
        Assert.Equal(aActor, (await b.ExpectAsync("joined"))["room"]!["master"]!.GetValue<int>());
        foreach (var s in new[] { a, c2 }) await s.ExpectAsync("returned");
        // c is away while node 1 stops and its room moves to node 2
        await c2.DisposeAsync();
        foreach (var s in new[] { a, b }) Assert.Equal(cActor, Actor(await s.ExpectAsync("away")));
        Assert.True(cluster[1].Terminate(TimeSpan.FromSeconds(30)), "node 1 did not stop");

        await using var c = await cluster.RoomSocketAsync(2, "c");
        await c.SendAsync("""{"op":"findSeat","name":"match"}""");
        Assert.InRange((await c.ExpectAsync("seatFound"))["seconds"]!.GetValue<int>(), 1, 60);
        await b.SendAsync("""{"op":"setProps","props":{"t":1}}""");
        Assert.Equal("not_master", Code(await b.ExpectAsync("failed")));
        await a.SendAsync("""{"op":"setProps","props":{"t":1}}""");
        foreach (var s in new[] { a, b }) await s.ExpectAsync("props");
        await c.SendAsync("""{"op":"rejoin","name":"match"}""");
        var moved = await c.ExpectAsync("joined");
        Assert.Equal((cActor, aActor), (moved["actor"]!.GetValue<int>(), moved["room"]!["master"]!.GetValue<int>()));
        foreach (var s in new[] { a, b }) await s.ExpectAsync("returned");
        await c.SendAsync("""{"op":"event","code":172,"content":"2"}""");
        foreach (var s in new[] { a, b }) Assert.Equal("2", (await s.ExpectAsync("event"))["content"]!.GetValue<string>());
    }
}
