namespace Tavlito.Game.State;

/// <summary>The table kind.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}

/// <summary>The rule variant.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>What the match screen asks of the rules controller, in slot order.</summary>
public interface IMiniGame
{
    void SetMyTurn();
    void SetOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
}
