using LocalBackend.Messaging;

namespace LocalBackend.Game;

/// <summary>One seat of a room: a player's session (none for a bot or while dropped) and their game so far.</summary>
internal sealed class RoomPlayer
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public int AvatarId { get; init; }

    /// <summary>The collection the player shows as a title on their panel (the attribute "titleCollection"), 0 for none.</summary>
    public int TitleCollection { get; init; }
    public bool IsBot { get; init; }

    /// <summary>The player's first game, on the first level: the tutorial, whose hints the client gives for free.</summary>
    public bool InTutorial { get; init; }

    /// <summary>Bots: how much quicker than the level's pace (above 1 quicker): its own skill times the player's bot pressure.</summary>
    public double Speed { get; init; } = 1;

    /// <summary>Battle royale: the team (index into the room's teams); -1 in a classic room.</summary>
    public int Team { get; set; } = -1;

    public ILocalBackendSession? Session { get; set; }

    /// <summary>The current session has been sent the room ("room.join").</summary>
    public bool Joined { get; set; }

    public bool Ready { get; set; }
    public bool IsDead { get; set; }

    /// <summary>Gone from the room (left, logged out, or the room ended for them); the seat no longer counts as theirs.</summary>
    public bool Left { get; set; }

    /// <summary>The player has been sent the end of their game while connected: a later login is not back into the room.</summary>
    public bool SawEnd { get; set; }

    /// <summary>The account's rewards of this game have been written.</summary>
    public bool Rewarded { get; set; }

    public int Score { get; set; }
    public int ScoreRound { get; set; }
    public int ScoreHit { get; set; }
    public int ScoreHitFirst { get; set; }
    public int ScoreImage { get; set; }

    public int HitsImage { get; set; }
    public int MissesImage { get; set; }
    public int HitsRound { get; set; }
    public int MissesRound { get; set; }
    public int HitsTotal { get; set; }
    public int MissesTotal { get; set; }
    public int Payments { get; set; }
    public int PaymentsRound { get; set; }

    /// <summary>
    /// Misclicks that count toward the penalty, since the client last set its warnings anew (a picture, a round,
    /// a payment); past <see cref="MaxMisses"/> the client's penalty window is up and finds are refused until paid for.
    /// </summary>
    public int Misses { get; set; }
    public int MaxMisses { get; set; }

    /// <summary>The misses went past <see cref="MaxMisses"/>: the client's penalty window is up, over pictures and rounds, until paid for.</summary>
    public bool PenaltyUp { get; set; }

    /// <summary>The misses as the room data shows them: past the maximum while the penalty window is up.</summary>
    public int MissesShown => PenaltyUp ? Math.Max(Misses, MaxMisses + 1) : Misses;

    /// <summary>When the player could first see the current picture: finds are paced from here.</summary>
    public TimeSpan PictureSeenAt { get; set; }

    /// <summary>The player has found something in the current picture: their taps are on it, not on the one before.</summary>
    public bool FoundInPicture { get; set; }

    /// <summary>Hints bought on the current picture (each costs the next price of the list); the client starts every picture at the first price.</summary>
    public int HintsBought { get; set; }

    /// <summary>Index = round number (index 0 unused); 1 where the player won that round's star.</summary>
    public List<int> RoundStars { get; } = new();
    public int Stars { get; set; }

    /// <summary>Round-wide indices of the differences this player found in the current round.</summary>
    public List<int> FoundRound { get; } = new();

    /// <summary>Round-wide indices of the differences shown to this player as paid hints in the current round.</summary>
    public List<int> HintedRound { get; } = new();

    /// <summary>When the player last scored in the round: the earlier of two equal scores ranks first.</summary>
    public TimeSpan LastScoreAt { get; set; }

    /// <summary>When the player's latest finds were counted (the newest last), for the pace a person can keep.</summary>
    public List<TimeSpan> RecentFinds { get; } = new();

    /// <summary>Bots: when the next attempt is due; <see cref="TimeSpan.MaxValue"/> when none.</summary>
    public TimeSpan NextAttemptAt { get; set; } = TimeSpan.MaxValue;

    public bool IsConnected => Session is { IsOpen: true };

    public bool Plays => !IsDead && !Left;

    public void StartRound()
    {
        ScoreRound = 0;
        HitsRound = 0;
        MissesRound = 0;
        PaymentsRound = 0;
        // Each round starts with the whole misclick allowance again, as the client's warnings do.
        Misses = 0;
        FoundRound.Clear();
        HintedRound.Clear();
        HintsBought = 0;
        LastScoreAt = TimeSpan.Zero;
        Ready = false;
    }

    /// <summary>A new picture: the client sets its warnings and its hint price anew for each one.</summary>
    public void StartPicture()
    {
        HitsImage = 0;
        MissesImage = 0;
        Misses = 0;
        HintsBought = 0;
        FoundInPicture = false;
    }
}
