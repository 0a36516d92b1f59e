namespace Starlash.Bot;

/// <summary>How one level went for the bot, over all its attempts; the fields are the report's keys.</summary>
internal sealed class BotLevelResult
{
    /// <summary>Index of the level in the table, from 0.</summary>
    public int index;

    /// <summary>The level template's path below "Levels/".</summary>
    public string template = "";

    public bool cleared;
    public int attempts;

    /// <summary>Throws over all attempts.</summary>
    public int throws;

    /// <summary>Game seconds over all attempts, from each level start to its end.</summary>
    public double seconds;

    /// <summary>Attempts that ended with the player's death.</summary>
    public int deaths;

    /// <summary>Attempts that had not ended after the bot's time limit (a stalemate) and were restarted.</summary>
    public int timeouts;

    /// <summary>Game seconds in which some enemy was alive but the camera showed none.</summary>
    public double unseen;
}
