/*
 * Maps the story and race messages to typed objects and back. A constructor that takes a
 * TavrixObject fills the fields by key, and ConvertToTavrixObject writes them out under the same
 * keys. Nested data is read in one pass: the outer constructor passes a lambda to
 * MessageFields.Items that calls the element type's own constructor, while lists of plain numbers
 * go through MessageFields.Scalars. Null text is written as an empty string, but a null list is
 * written as null. Nothing here checks error codes or compares values; that is left to the code
 * that uses the objects.
 */
using Backend.Client;
using Backend.Data;

namespace Game.Api;

/// <summary>Elements of "chars" in the "story.get" answer.</summary>
public sealed class StoryCharsItem : ITavrixObjectConvertable
{
    public int level;
    public int cards;
    /// <summary>
    /// Null until it is read or assigned, so code that loops over it must allow for null as well as
    /// for an empty list.
    /// </summary>
    public List<StoryCharsItemDialoguesType>? dialogues;
    public int currentStory;
    public int currentStoryPart;
    /// <summary>
    /// id and itemID come from separate keys and are not checked against each other; keep them
    /// apart when copying or comparing characters.
    /// </summary>
    public int id;
    public int itemID;

    public StoryCharsItem()
    {
    }

    public StoryCharsItem(TavrixObject? data)
    {
        if (data is null) return;
        level = MessageFields.Int(data, "level");
        cards = MessageFields.Int(data, "cards");
        // The element type reads its own keys, so a new dialogue key is added there and not here.
        // The static lambda captures nothing, which keeps the reading of one element independent
        // of the character around it.
        dialogues = MessageFields.Items(data, "dialogues", static d => new StoryCharsItemDialoguesType(d));
        currentStory = MessageFields.Int(data, "currentStory");
        currentStoryPart = MessageFields.Int(data, "currentStoryPart");
        id = MessageFields.Int(data, "id");
        itemID = MessageFields.Int(data, "itemID");
    }

    public static implicit operator StoryCharsItem(TavrixObject? data) => new(data);

    /// <summary>
    /// The dialogues list is put in as typed items, without turning each one into a TavrixObject
    /// here. The items implement ITavrixObjectConvertable, so each can be converted by its own
    /// method.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["level"] = level,
        ["cards"] = cards,
        ["dialogues"] = dialogues,
        ["currentStory"] = currentStory,
        ["currentStoryPart"] = currentStoryPart,
        ["id"] = id,
        ["itemID"] = itemID,
    };
}

/// <summary>Elements of a story character's "dialogues".</summary>
public sealed class StoryCharsItemDialoguesType : ITavrixObjectConvertable
{
    public int itemID;
    /// <summary>
    /// Plain numbers, so there is no element class; their order in the list is the only thing that
    /// tells one choice from another with the same value.
    /// </summary>
    public List<int>? choices;

    public StoryCharsItemDialoguesType()
    {
    }

    public StoryCharsItemDialoguesType(TavrixObject? data)
    {
        // With null data itemID stays 0 and choices stays null, not an empty list.
        if (data is null) return;
        itemID = MessageFields.Int(data, "itemID");
        choices = MessageFields.Scalars<int>(data, "choices");
    }

    public static implicit operator StoryCharsItemDialoguesType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["itemID"] = itemID,
        ["choices"] = choices,
    };
}

/// <summary>Body of the "story.reward" push.</summary>
public sealed class StoryRewardReturnType : ITavrixObjectConvertable
{
    /// <summary>
    /// Read beside the payload, not instead of it: chestID and cards are filled whatever this
    /// holds. A consumer has to look at it itself, since no method here throws or skips on an
    /// error.
    /// </summary>
    public string? errorCode;
    public int chestID;
    public List<StoryRewardReturnTypeCardsItem>? cards;

    public StoryRewardReturnType()
    {
    }

    public StoryRewardReturnType(TavrixObject? data)
    {
        if (data is null) return;
        errorCode = MessageFields.Text(data, "errorCode");
        chestID = MessageFields.Int(data, "chestID");
        // Each card is built by StoryRewardReturnTypeCardsItem's reading constructor, so a card
        // given as null data would become an item with zeros and false, not a null entry.
        cards = MessageFields.Items(data, "cards", static d => new StoryRewardReturnTypeCardsItem(d));
    }

    public static implicit operator StoryRewardReturnType(TavrixObject? data) => new(data);

    /// <summary>
    /// The two reference fields are treated differently: a null errorCode becomes an empty string,
    /// while null cards stay null under their key.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["errorCode"] = errorCode ?? "",
        ["chestID"] = chestID,
        ["cards"] = cards,
    };
}

/// <summary>Elements of "cards" in the "story.reward" push.</summary>
public sealed class StoryRewardReturnTypeCardsItem : ITavrixObjectConvertable
{
    public int rarity;
    /// <summary>
    /// oldCards and newCards are kept as received; no sum, difference or order between them is
    /// worked out or checked here.
    /// </summary>
    public int oldCards;
    public int newCards;
    public bool newChar;
    public int charID;

    public StoryRewardReturnTypeCardsItem()
    {
    }

    public StoryRewardReturnTypeCardsItem(TavrixObject? data)
    {
        // Null data gives rarity 0, charID 0 and newChar false, which cannot be told from a card
        // that was really sent with those values.
        if (data is null) return;
        rarity = MessageFields.Int(data, "rarity");
        oldCards = MessageFields.Int(data, "oldCards");
        newCards = MessageFields.Int(data, "newCards");
        newChar = MessageFields.Bool(data, "newChar");
        charID = MessageFields.Int(data, "charID");
    }

    public static implicit operator StoryRewardReturnTypeCardsItem(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["rarity"] = rarity,
        ["oldCards"] = oldCards,
        ["newCards"] = newCards,
        ["newChar"] = newChar,
        ["charID"] = charID,
    };
}

/// <summary>Body of the "story.unlocked" push.</summary>
public sealed class StoryUnlockedReturnType : ITavrixObjectConvertable
{
    public string? errorCode;
    /// <summary>
    /// Uses its own element type, not the one from the story.reward push, so a list from one push
    /// cannot be assigned to the other without converting the items.
    /// </summary>
    public List<StoryUnlockedReturnTypeCardsItem>? cards;

    public StoryUnlockedReturnType()
    {
    }

    public StoryUnlockedReturnType(TavrixObject? data)
    {
        if (data is null) return;
        errorCode = MessageFields.Text(data, "errorCode");
        // Reads the cards the same way as the reward push, but there is no chestID to go with
        // them.
        cards = MessageFields.Items(data, "cards", static d => new StoryUnlockedReturnTypeCardsItem(d));
    }

    public static implicit operator StoryUnlockedReturnType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["errorCode"] = errorCode ?? "",
        ["cards"] = cards,
    };
}

/// <summary>Elements of "cards" in the "story.unlocked" push.</summary>
public sealed class StoryUnlockedReturnTypeCardsItem : ITavrixObjectConvertable
{
    /// <summary>
    /// The five fields and keys equal those of StoryRewardReturnTypeCardsItem. The types are
    /// unrelated, so a key added to one is not read or written by the other until it is added there
    /// too.
    /// </summary>
    public int rarity;
    public int oldCards;
    public int newCards;
    public bool newChar;
    public int charID;

    public StoryUnlockedReturnTypeCardsItem()
    {
    }

    public StoryUnlockedReturnTypeCardsItem(TavrixObject? data)
    {
        if (data is null) return;
        rarity = MessageFields.Int(data, "rarity");
        oldCards = MessageFields.Int(data, "oldCards");
        newCards = MessageFields.Int(data, "newCards");
        newChar = MessageFields.Bool(data, "newChar");
        charID = MessageFields.Int(data, "charID");
    }

    public static implicit operator StoryUnlockedReturnTypeCardsItem(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["rarity"] = rarity,
        ["oldCards"] = oldCards,
        ["newCards"] = newCards,
        ["newChar"] = newChar,
        ["charID"] = charID,
    };
}

/// <summary>Body of the "story.updated" push.</summary>
public sealed class StoryUpdatedReturnType : ITavrixObjectConvertable
{
    public int charID;
    /// <summary>
    /// Together with currentStoryPart this gives the same pair of keys as in StoryCharsItem, so an
    /// update can be copied onto a character field by field.
    /// </summary>
    public int currentStory;
    public int currentStoryPart;
    /// <summary>
    /// Named differently from the choices list of a dialogue, in the field and in the key, so the
    /// two are not interchangeable by name.
    /// </summary>
    public List<int>? currentChoices;

    public StoryUpdatedReturnType()
    {
    }

    public StoryUpdatedReturnType(TavrixObject? data)
    {
        // Null data leaves charID, currentStory and currentStoryPart at 0 and currentChoices null;
        // check the source object before applying such an update to a character.
        if (data is null) return;
        charID = MessageFields.Int(data, "charID");
        currentStory = MessageFields.Int(data, "currentStory");
        currentStoryPart = MessageFields.Int(data, "currentStoryPart");
        currentChoices = MessageFields.Scalars<int>(data, "currentChoices");
    }

    public static implicit operator StoryUpdatedReturnType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["charID"] = charID,
        ["currentStory"] = currentStory,
        ["currentStoryPart"] = currentStoryPart,
        ["currentChoices"] = currentChoices,
    };
}

/// <summary>Elements of "bots" in the "race.get" answer.</summary>
public sealed class RaceGetRetBot : ITavrixObjectConvertable
{
    public string? info;
    public int levels;

    public RaceGetRetBot()
    {
    }

    public RaceGetRetBot(TavrixObject? data)
    {
        // With null data the bot has null info and 0 levels.
        if (data is null) return;
        info = MessageFields.Text(data, "info");
        levels = MessageFields.Int(data, "levels");
    }

    public static implicit operator RaceGetRetBot(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["info"] = info ?? "",
        ["levels"] = levels,
    };
}

/// <summary>Elements of "bots" in the "race.progress" push.</summary>
public sealed class RaceProgressBot : ITavrixObjectConvertable
{
    /// <summary>
    /// The only field, so a bot in this push carries nothing that names it. An entry can be told
    /// from the others only by its position in the list; sorting or filtering the list loses that.
    /// </summary>
    public int levels;

    public RaceProgressBot()
    {
    }

    public RaceProgressBot(TavrixObject? data)
    {
        if (data is null) return;
        levels = MessageFields.Int(data, "levels");
    }

    public static implicit operator RaceProgressBot(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["levels"] = levels,
    };
}

/// <summary>Body of the "race.progress" push.</summary>
public sealed class RaceProgressReturnType : ITavrixObjectConvertable
{
    public string? errorCode;
    public List<RaceProgressBot>? bots;

    public RaceProgressReturnType()
    {
    }

    public RaceProgressReturnType(TavrixObject? data)
    {
        if (data is null) return;
        errorCode = MessageFields.Text(data, "errorCode");
        // Builds RaceProgressBot items, which lack the info text that RaceGetRetBot holds; code
        // that needs that text must keep it from the race.get answer.
        bots = MessageFields.Items(data, "bots", static d => new RaceProgressBot(d));
    }

    public static implicit operator RaceProgressReturnType(TavrixObject? data) => new(data);

    /// <summary>
    /// A null bots list is written as null, so it stays distinct from an empty list, which a null
    /// errorCode does not from an empty one.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["errorCode"] = errorCode ?? "",
        ["bots"] = bots,
    };
}

/// <summary>Body of the "race.finished" push.</summary>
public sealed class RaceFinishedReturnType : ITavrixObjectConvertable
{
    public string? errorCode;
    public int place;
    public int coins;

    public RaceFinishedReturnType()
    {
    }

    public RaceFinishedReturnType(TavrixObject? data)
    {
        // Null data leaves place and coins at 0 and errorCode null. Zero coins alone therefore
        // does not show that a result was received.
        if (data is null) return;
        errorCode = MessageFields.Text(data, "errorCode");
        place = MessageFields.Int(data, "place");
        coins = MessageFields.Int(data, "coins");
    }

    public static implicit operator RaceFinishedReturnType(TavrixObject? data) => new(data);

    /// <summary>
    /// All three keys are written even when errorCode is set, so place and coins go out with
    /// whatever they hold.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["errorCode"] = errorCode ?? "",
        ["place"] = place,
        ["coins"] = coins,
    };
}
