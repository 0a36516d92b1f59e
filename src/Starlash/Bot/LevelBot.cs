using System.Numerics;
using Engine;

namespace Starlash.Bot;

/// <summary>
/// Plays the game's levels the way a player does: it watches the screen and swipes with one finger, at most
/// one throw a second, at the nearest enemy the camera shows. It follows the level sequence as the player
/// sees it (a level starts, ends cleared or failed) and keeps score per level; a failed level is played
/// again up to the attempt limit, then skipped with the next-level button, and an attempt that has not ended
/// within the time limit is restarted with the reset button. Between levels it taps the screen, which closes
/// whatever is shown (and picks a newly presented bullet).
/// </summary>
internal sealed class LevelBot
{
    /// <summary>Game seconds from a level's start to the first throw: the player's first look.</summary>
    public const double FirstThrowDelay = 0.5;

    /// <summary>Shortest time between two throws.</summary>
    public const double ThrowInterval = 1.0;

    private const double TapInterval = 0.5;
    private const int TapFrames = 2;

    /// <summary>Game seconds without a level to play after which the bot gives up.</summary>
    private const double IdleLimit = 60;

    private readonly BotOptions options;
    private readonly LevelTable table;
    private readonly int firstIndex;
    private readonly int lastIndex;
    private readonly BotHand hand = new();
    private readonly BotEyes eyes = new();
    private readonly SortedDictionary<int, BotLevelResult> results = new();

    private Level? level;
    private BotLevelResult? current;
    private bool attemptOver = true;
    private double attemptStart;
    private double lastThrow;
    private double lastTap;
    private int attemptThrows;
    private double idleSince;
    private bool fromLeft = true;

    public LevelBot(BotOptions options, LevelTable table, int firstIndex, int lastIndex)
    {
        this.options = options;
        this.table = table;
        this.firstIndex = firstIndex;
        this.lastIndex = lastIndex;
    }

    /// <summary>Every level of the range has been played or the bot gave up.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the bot stopped before the end of its range; none when it played it all.</summary>
    public string? AbortReason { get; private set; }

    /// <summary>One entry per level of the range, in table order (levels never reached are not cleared).</summary>
    public List<BotLevelResult> Results()
    {
        var list = new List<BotLevelResult>();
        for (var i = firstIndex; i <= lastIndex; i++)
            list.Add(results.TryGetValue(i, out var r) ? r : NewResult(i));
        return list;
    }

    public bool AllCleared => Results().TrueForAll(r => r.cleared);

    /// <summary>Once per frame, from the loop's input poll: the finger's step, then what the bot sees and does.</summary>
    public void Poll()
    {
        hand.Poll();
        var main = Main.Instance;
        if (main == null || Finished)
            return;
        var now = Time.timeAsDouble;
        var shown = main.CurrentLevel;
        if (shown != level)
        {
            level = shown;
            if (shown != null)
                Begin(main, now);
            if (Finished)
                return;
        }
        if (level == null || attemptOver)
        {
            BetweenLevels(now);
            return;
        }
        if (level.End)
            EndAttempt(now, level.Cleared);
        else if (now - attemptStart > options.attemptSeconds)
            TimeOut(main, now);
        else
            Look(main, level, now);
    }

    private void Begin(Main main, double now)
    {
        idleSince = now;
        var index = main.CurrentLevelIndex;
        if (index > lastIndex)
        {
            Finish(null);
            return;
        }
        if (!results.TryGetValue(index, out var r))
            results[index] = r = NewResult(index);
        current = r;
        if (r.cleared || r.attempts >= options.attempts)
        {
            // Out of attempts: on to the next level, as the next-level button does.
            main.RequestLevelMove(1);
            attemptOver = true;
            return;
        }
        r.attempts++;
        attemptThrows = 0;
        attemptStart = now;
        lastThrow = now - ThrowInterval + FirstThrowDelay;
        attemptOver = false;
    }

    private void EndAttempt(double now, bool cleared)
    {
        current!.seconds += now - attemptStart;
        if (cleared)
            current.cleared = true;
        else
            current.deaths++;
        attemptOver = true;
        idleSince = now;
    }

    private void TimeOut(Main main, double now)
    {
        current!.seconds += now - attemptStart;
        current.timeouts++;
        main.RequestLevelMove(0);
        attemptOver = true;
        idleSince = now;
    }

    /// <summary>Looks at the screen every frame (keeping count of the time no enemy is shown) and throws when it may.</summary>
    private void Look(Main main, Level playing, double now)
    {
        if (main.mainCamera == null)
            return;
        var screen = new Vector2(Screen.width, Screen.height);
        if (!eyes.TryFindTarget(main.mainCamera, playing.Enemies, screen, out var enemy))
        {
            if (playing.AnyEnemyAlive())
                current!.unseen += Time.deltaTime;
            return;
        }
        if (hand.Busy || now - lastThrow < ThrowInterval || attemptThrows >= (options.maxThrows ?? int.MaxValue))
            return;
        attemptThrows++;
        hand.Play(BotAim.Swipe(enemy, screen, fromLeft, Time.frameCount + 1));
        fromLeft = !fromLeft;
        lastThrow = now;
        current!.throws++;
    }

    /// <summary>Taps the middle of the screen now and then: that closes a presented bullet (choosing it).</summary>
    private void BetweenLevels(double now)
    {
        if (now - idleSince > IdleLimit)
        {
            Finish($"no level to play for {IdleLimit:0} s after level {(current?.index ?? firstIndex) + 1}");
            return;
        }
        if (hand.Busy || now - lastTap < TapInterval)
            return;
        var centre = new Vector2(Screen.width, Screen.height) * 0.5f;
        hand.Play(new ScriptedDrag(centre, centre, Time.frameCount + 1, TapFrames));
        lastTap = now;
    }

    private void Finish(string? reason)
    {
        Finished = true;
        AbortReason = reason;
        Application.Quit(reason == null && AllCleared ? 0 : 1);
    }

    private BotLevelResult NewResult(int index) => new() { index = index, template = table.GetLevelPath(index) };
}
