using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlito.Game.Match.Rules;

namespace Tavlito.Game.Match;

/// <summary>
/// The simulation log of a match: the configuration first, then every roll, move, turn end, finish, stall lift
/// and the final order. Two devices of one match write identical logs; the simulation command writes the same
/// records for a bot-only match. docs/simulation-log.md describes the format.
/// </summary>
public interface IMatchLog
{
    void Config(string mode, IReadOnlyList<string> seatsInTurnOrder, int firstPlayer, string botText);
    void Write(MatchLogRecord record);
}

/// <summary>Writes the records as JSON lines, kept in memory and optionally streamed to a writer.</summary>
public sealed class JsonLinesMatchLog(TextWriter? writer = null) : IMatchLog
{
    static readonly JsonSerializerOptions compact = new() { WriteIndented = false };
    readonly List<string> lines = [];

    public IReadOnlyList<string> Lines => lines;

    void Add(JsonObject o)
    {
        var line = o.ToJsonString(compact);
        lines.Add(line);
        writer?.WriteLine(line);
    }

    static JsonArray Array<T>(IEnumerable<T> items) => new([.. items.Select(i => (JsonNode?)JsonValue.Create(i))]);

    public void Config(string mode, IReadOnlyList<string> seatsInTurnOrder, int firstPlayer, string botText) => Add(new JsonObject
    {
        ["type"] = "config", ["mode"] = mode, ["seats"] = Array(seatsInTurnOrder), ["firstPlayer"] = firstPlayer, ["botText"] = botText,
    });

    public void Write(MatchLogRecord r) => Add(ToJson(r));

    public static JsonObject ToJson(MatchLogRecord r)
    {
        var o = new JsonObject();
        switch (r.Kind)
        {
            case MatchLogKind.Roll:
                o["type"] = "roll"; o["seat"] = r.Seat; o["value"] = r.Value;
                break;
            case MatchLogKind.Move:
                o["type"] = "move"; o["seat"] = r.Seat; o["pawn"] = r.Pawn; o["dice"] = r.Value;
                o["from"] = r.From; o["to"] = r.To; o["square"] = r.Square;
                o["captured"] = new JsonArray([.. r.Captured.Select(c => (JsonNode)new JsonObject { ["seat"] = c.Seat, ["pawn"] = c.Pawn })]);
                o["joint"] = r.JointFormed ? "formed" : r.JointDissolved ? "dissolved" : null;
                break;
            case MatchLogKind.TurnEnd:
                o["type"] = "turnEnd"; o["seat"] = r.Seat;
                if (r.Reason != null) o["reason"] = r.Reason;
                break;
            case MatchLogKind.StallLift:
                o["type"] = "stallLift"; o["seat"] = r.Seat;
                if (r.Reason != null) o["reason"] = r.Reason;
                break;
            case MatchLogKind.Finish:
                o["type"] = "finish"; o["seat"] = r.Seat; o["place"] = r.Place;
                break;
            case MatchLogKind.FinalOrder:
                o["type"] = "finalOrder"; o["order"] = Array(r.Order);
                break;
            case MatchLogKind.SeatLeft:
                o["type"] = "left"; o["seat"] = r.Seat;
                break;
        }
        return o;
    }
}
