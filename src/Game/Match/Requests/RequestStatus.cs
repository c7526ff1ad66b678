namespace Game.Match.Requests;

/// <summary>State of the player's click request on one difference; stored as its number.</summary>
public enum RequestStatus
{
    Null = 0,
    Hint = 1,
    HintAndClick = 2,
    HintPayed = 3,
    Click = 4,
    ClickVer = 5,
}
