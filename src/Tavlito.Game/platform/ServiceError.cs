namespace Tavlito.Game.Platform;

/// <summary>A refused or failed service call: a stable code for programs and a message for people.</summary>
public sealed record ServiceError(string Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
