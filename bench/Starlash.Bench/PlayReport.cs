/*
 * Prints a finished session's samples as Markdown tables and summary lines. Write first gives each
 * frame one kind, in an array that shares its index with the frames, and the later tables and
 * lists select or label frames by it. Row and FrameRow gather values, sort them and read
 * percentiles through Pct, while F and B turn numbers into text and NaN into a dash. The session
 * must have run before, since the report only reads what it recorded.
 */
using System.Globalization;

namespace Starlash.Bench;

/// <summary>
/// Tables of a measured play session. Frames fall in four kinds: level load (a new level appeared in it or in the
/// frame on either side: the one before finishes reading the next level, the one after takes the new level's first
/// physics step, update and draw and releases the last level's assets; also the frame of the clear wait that builds
/// the next level's template read ahead; the start-up frames before the first level included), cut (a part was sliced), spawn (an object tree was instantiated: a throw, a cannon ball, an
/// explosion) and ordinary (none of these). Steady ticks are the ticks of ordinary and spawn frames.
/// </summary>
internal static class PlayReport
{
    /// <summary>
    /// A frame has exactly one kind; the lower-cased names are printed, so renaming one changes the
    /// report.
    /// </summary>
    private enum Kind { Load, Cut, Spawn, Ordinary }

    public static void Write(PlaySession session, TextWriter o)
    {
        var frames = session.Frames;
        var kinds = Classify(frames);
        o.WriteLine($"## Play session: level index {session.level}, {frames.Length} frames, a throw every {session.throwEvery} frames, {(session.window ? $"window {session.width}x{session.height}" : "headless")}");
        o.WriteLine();
        o.WriteLine("| ticks | count | median ms | p99 ms | max ms |");
        o.WriteLine("|---|---|---|---|---|");
        var all = new List<double>();
        var steady = new List<double>();
        var cutting = new List<double>();
        // NaN stands for no cut so far, and prints as a count of 0 and a dash.
        double firstCut = double.NaN;
        var ticks = session.Ticks;
        for (var i = 0; i < ticks.Count; i++)
        {
            var t = ticks[i];
            all.Add(t.ms);
            // A tick that cut goes here whatever its frame's kind. One that did not cut, but ran
            // in a cut or load frame, is counted in "all" alone. The index test below is needed
            // because a window run starts one more frame than it keeps samples for, and ticks can
            // fall in it.
            if (t.cut)
            {
                cutting.Add(t.ms);
                if (double.IsNaN(firstCut))
                    firstCut = t.ms;
            }
            else if (t.frame < kinds.Length && kinds[t.frame] is Kind.Ordinary or Kind.Spawn)
                steady.Add(t.ms);
        }
        // Row sorts the list it is given, so the first cut had to be picked out above, while the
        // ticks were still in time order.
        Row(o, "all", all);
        Row(o, "steady", steady);
        Row(o, "cutting", cutting);
        o.WriteLine($"| first cut | {(double.IsNaN(firstCut) ? 0 : 1)} | {F(firstCut)} | | |");
        o.WriteLine();
        o.WriteLine($"physics steps: {session.physicsSteps}; full walks of the physics world: {session.worldWalks} ({(session.physicsSteps == 0 ? 0 : session.worldWalks / (double)session.physicsSteps):0.00} per step)");
        o.WriteLine();

        o.WriteLine("| frames | count | median ms | p99 ms | max ms | allocating | median B of allocating | mean B | max B | with a GC |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var kind in new[] { Kind.Ordinary, Kind.Spawn, Kind.Cut, Kind.Load })
            FrameRow(o, kind, frames, kinds);
        o.WriteLine();
        var slow = 0;
        for (var i = 0; i < frames.Length; i++)
            slow += frames[i].ms > 50 ? 1 : 0;
        o.WriteLine($"frames over 50 ms: {slow}; cuts: {Sum(frames, f => f.cuts)}; level loads: {Count(kinds, Kind.Load, frames)}; GCs (gen 0): {Sum(frames, f => f.gc ? 1 : 0)}");
        if (slow > 0)
        {
            o.Write("Frames over 50 ms:");
            for (var i = 0; i < frames.Length; i++)
            {
                if (frames[i].ms > 50)
                    o.Write($" #{i} {kinds[i].ToString().ToLowerInvariant()} {F(frames[i].ms)};");
            }
            o.WriteLine();
        }
        o.WriteLine();
        o.WriteLine("Level-load frames (ms, KB): " + string.Join(", ", LoadFrames(frames, kinds)));
        o.WriteLine();
        if (session.window)
        {
            // A load's work spreads over the frames before and after the one the new level appears in.
            o.WriteLine("Around level loads (frame: ms = before drawing + drawing; * the load):");
            for (var i = 0; i < frames.Length; i++)
            {
                if (!frames[i].levelLoaded)
                    continue;
                o.Write($"-");
                // Three frames either side, clipped to the session: a load in frame 1 shows frames
                // 0 to 4.
                for (var j = Math.Max(0, i - 3); j <= Math.Min(frames.Length - 1, i + 3); j++)
                {
                    // The two parts can add up to less than the whole, as the frame is timed on to
                    // the next input poll, after drawing has ended.
                    var f = frames[j];
                    o.Write($" #{j}{(j == i ? "*" : "")} {F(f.ms)} = {F(f.updateMs)} + {F(f.renderMs)}{(f.gc ? " GC" : "")};");
                }
                o.WriteLine();
            }
            o.WriteLine();
        }
        // Frame numbers are sorted instead of the samples, slowest first, so that each number
        // still finds its sample and its kind.
        var order = new int[frames.Length];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        Array.Sort(order, (a, b) => frames[b].ms.CompareTo(frames[a].ms));
        o.Write("Cut ticks in order (frame: ms):");
        for (var i = 0; i < ticks.Count; i++)
        {
            if (ticks[i].cut)
                o.Write($" {ticks[i].frame}: {F(ticks[i].ms)}{(frames[ticks[i].frame].cuts > 1 ? $" ({frames[ticks[i].frame].cuts} cuts)" : "")}{(frames[ticks[i].frame].gc ? " GC" : "")};");
        }
        o.WriteLine();
        o.WriteLine();
        o.Write("Slowest frames:");
        for (var i = 0; i < Math.Min(10, order.Length); i++)
        {
            var f = frames[order[i]];
            // Only window runs time the drawing; in a headless run both parts stay zero.
            var split = session.window ? $" ({F(f.updateMs)} + {F(f.renderMs)})" : "";
            o.Write($" #{order[i]} {kinds[order[i]].ToString().ToLowerInvariant()} {F(f.ms)} ms{split} {f.bytes / 1024.0:0} KB{(f.gc ? " GC" : "")};");
        }
        o.WriteLine();
        o.WriteLine();
        if (session.traceAllocations)
            AllocationTrace(o, session, kinds);
    }

    /// <summary>Every allocating ordinary frame with what allocated in it, then the same summed over them by what.</summary>
    private static void AllocationTrace(TextWriter o, PlaySession session, Kind[] kinds)
    {
        var frames = session.Frames;
        var entries = session.Allocations;
        var totals = new Dictionary<string, (int frames, long bytes)>();
        o.WriteLine("Allocating ordinary frames (frame: bytes; what allocated; the physics library's share is part of its owner's tick):");
        var e = 0;
        for (var i = 0; i < frames.Length; i++)
        {
            // Entries were recorded in frame order, so one cursor passes over them once and start
            // to e is this frame's share. It must move before the skip below: left on a skipped
            // frame's entries, it would match no later frame.
            var start = e;
            while (e < entries.Length && entries[e].frame == i)
                e++;
            if (kinds[i] != Kind.Ordinary || frames[i].bytes <= 0)
                continue;
            var line = new System.Text.StringBuilder($"  #{i}: {frames[i].bytes} B;");
            long attributed = 0;
            for (var k = start; k < e; k++)
            {
                var name = Describe(entries[k].what);
                line.Append(CultureInfo.InvariantCulture, $" {name} {entries[k].bytes}");
                attributed += entries[k].bytes;
                Add(totals, name, entries[k].bytes);
            }
            // These bytes are already inside the entry of the component whose tick ran the step,
            // so they are shown but not added to the attributed sum.
            if (frames[i].physicsLibraryBytes > 0)
            {
                line.Append(CultureInfo.InvariantCulture, $" (physics library {frames[i].physicsLibraryBytes})");
                Add(totals, "physics library (inside its owner's tick)", frames[i].physicsLibraryBytes);
            }
            // What no entry accounts for: a frame of 900 B with entries of 600 and 200 leaves 100,
            // whatever the library's part of the 600 was. Entries dropped once the session's
            // buffer is full end up here too.
            if (frames[i].bytes != attributed)
            {
                line.Append(CultureInfo.InvariantCulture, $" between frames {frames[i].bytes - attributed}");
                Add(totals, "between frames", frames[i].bytes - attributed);
            }
            o.WriteLine(line.ToString());
        }
        o.WriteLine();
        o.WriteLine("| allocated in ordinary frames by | frames | bytes |");
        o.WriteLine("|---|---|---|");
        var rows = new List<KeyValuePair<string, (int frames, long bytes)>>(totals);
        // Largest first. The rows overlap, as the physics library's bytes also count in their
        // owner's row, so they do not sum to the frames' total.
        rows.Sort((a, b) => b.Value.bytes.CompareTo(a.Value.bytes));
        foreach (var row in rows)
            o.WriteLine($"| {row.Key} | {row.Value.frames} | {row.Value.bytes} |");
        o.WriteLine();
    }

    private static void Add(Dictionary<string, (int frames, long bytes)> totals, string name, long bytes)
    {
        // A name not seen yet leaves t at (0, 0), so its first call stores 1 and the bytes.
        totals.TryGetValue(name, out var t);
        totals[name] = (t.frames + 1, t.bytes + bytes);
    }

    private static string Describe(object what)
    {
        // Anything but a component is a stage, named by its text.
        if (what is not Engine.Component c)
            return what.ToString() ?? "?";
        string owner;
        try
        {
            // The name is read after the session, when the object may be long gone; a throw here
            // must not cost the report. Components of one type on objects of the same name share a
            // total.
            owner = c.gameObject.name;
        }
        catch (Exception)
        {
            owner = "destroyed";
        }
        return $"{c.GetType().Name} ({owner})";
    }

    private static Kind[] Classify(PlaySession.FrameSample[] frames)
    {
        var kinds = new Kind[frames.Length];
        var started = false;
        for (var i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            // The first match wins: load, cut, spawn, ordinary. With levels appearing in frames 5
            // and 200, frames 0 to 6 and 199 to 201 are loads, and a cut in frame 200 does not
            // make it a cut frame.
            var loadNear = f.levelLoaded || (i > 0 && frames[i - 1].levelLoaded) || (i + 1 < frames.Length && frames[i + 1].levelLoaded);
            if (loadNear || f.nextLevelBuilt || !started)
                kinds[i] = Kind.Load;
            else if (f.cuts > 0)
                kinds[i] = Kind.Cut;
            else if (f.spawned > 0)
                kinds[i] = Kind.Spawn;
            else
                kinds[i] = Kind.Ordinary;
            // Stays true from the first level on; until then each frame counts as start-up.
            started |= f.levelLoaded;
        }
        return kinds;
    }

    private static void FrameRow(TextWriter o, Kind kind, PlaySession.FrameSample[] frames, Kind[] kinds)
    {
        var ms = new List<double>();
        var allocating = new List<double>();
        // The mean is taken over all frames of the kind, the median over the allocating ones only:
        // 0, 0, 0 and 400 B give a mean of 100 and a median of 400.
        double bytes = 0, maxBytes = 0;
        var gcs = 0;
        for (var i = 0; i < frames.Length; i++)
        {
            if (kinds[i] != kind)
                continue;
            var f = frames[i];
            ms.Add(f.ms);
            bytes += f.bytes;
            maxBytes = Math.Max(maxBytes, f.bytes);
            if (f.bytes > 0)
                allocating.Add(f.bytes);
            gcs += f.gc ? 1 : 0;
        }
        var n = ms.Count;
        ms.Sort();
        allocating.Sort();
        // A kind without frames leaves the cell empty, which also avoids dividing by zero.
        var share = n == 0 ? "" : $"{allocating.Count} ({100.0 * allocating.Count / n:0.0} %)";
        o.WriteLine($"| {kind.ToString().ToLowerInvariant()} | {n} | {F(Pct(ms, 0.5))} | {F(Pct(ms, 0.99))} | {F(Pct(ms, 1))} | {share} | {B(Pct(allocating, 0.5))} | {B(n == 0 ? double.NaN : bytes / n)} | {B(n == 0 ? double.NaN : maxBytes)} | {gcs} |");
    }

    private static void Row(TextWriter o, string name, List<double> values)
    {
        values.Sort();
        o.WriteLine($"| {name} | {values.Count} | {F(Pct(values, 0.5))} | {F(Pct(values, 0.99))} | {F(Pct(values, 1))} |");
    }

    private static IEnumerable<string> LoadFrames(PlaySession.FrameSample[] frames, Kind[] kinds)
    {
        for (var i = 0; i < frames.Length; i++)
        {
            if (frames[i].levelLoaded)
                yield return $"#{i} {F(frames[i].ms)} ms {frames[i].bytes / 1024.0:0} KB{(frames[i].gc ? " GC" : "")}";
        }
    }

    /// <summary>
    /// Goes by the frames a level appeared in, not by the Load kind, which takes in their
    /// neighbours: one load in mid-session counts 1 here but fills three Load frames.
    /// </summary>
    private static int Count(Kind[] kinds, Kind kind, PlaySession.FrameSample[] frames)
    {
        var n = 0;
        for (var i = 0; i < frames.Length; i++)
            n += frames[i].levelLoaded ? 1 : 0;
        return n;
    }

    private static int Sum(PlaySession.FrameSample[] frames, Func<PlaySession.FrameSample, int> value)
    {
        var n = 0;
        foreach (var f in frames)
            n += value(f);
        return n;
    }

    /// <summary>Nearest-rank percentile of sorted values; NaN when there are none.</summary>
    internal static double Pct(List<double> sorted, double p)
    {
        if (sorted.Count == 0)
            return double.NaN;
        // For 200 values and p = 0.99 the rank is 198, so index 197. With p = 1 it is the last
        // value, the maximum; p = 0 would give -1, which the clamp lifts to 0.
        var rank = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Two decimals below 10 and one from there on: 9.876 prints as 9.88, 12.34 as 12.3.
    /// </summary>
    private static string F(double ms) => double.IsNaN(ms) ? "–" : ms.ToString(ms < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Plain bytes below 10,000, then units of 1024: 9999 stays 9999 and 10240 becomes "10 K".
    /// </summary>
    private static string B(double bytes) => double.IsNaN(bytes) ? "–" : bytes < 10_000 ? bytes.ToString("0", CultureInfo.InvariantCulture) : (bytes / 1024).ToString("0", CultureInfo.InvariantCulture) + " K";
}
