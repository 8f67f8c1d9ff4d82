namespace Vostrel.Game.Core;

/// <summary>
/// When each event of a record comes as it is watched, in milliseconds of watching at 1×, and what each drop
/// scored. Drops keep the pace they were made at (a long think is cut short); the clock's ticks between two drops
/// are spread over the time between them, and what follows a drop (flights, the clock's bonuses, a continue) comes
/// at the pace the board shows it.
/// </summary>
public sealed class ReplayPlan
{
    /// <summary>The shortest and (unless the clock ticked through it) longest wait from one drop to the next.</summary>
    public const int SHORTEST_DROP_GAP = 350, LONGEST_DROP_GAP = 3000;
    /// <summary>The pace of a record that kept no drop times.</summary>
    public const int UNTIMED_DROP_GAP = 900;
    /// <summary>Between two ticks after the last drop.</summary>
    public const int TICK_GAP = 1000;

    public GameRecord Record { get; }
    /// <summary>When event k comes.</summary>
    public int[] Due { get; }
    /// <summary>Where in the events each drop is.</summary>
    public int[] Drops { get; }
    /// <summary>The score once drop d and what followed it have been played.</summary>
    public int[] ScoreAfter { get; }
    public int FinalScore { get; }
    public int Count => Record.Events.Count;

    ReplayPlan(GameRecord record, int[] due, int[] drops, int[] scoreAfter, int finalScore)
    {
        Record = record;
        Due = due;
        Drops = drops;
        ScoreAfter = scoreAfter;
        FinalScore = finalScore;
    }

    /// <summary>The plan of a record, or null with the reason when the record does not play by the rules.</summary>
    public static ReplayPlan? Of(GameRecord record, out string? problem)
    {
        var check = Replay.Run(record);
        problem = check.Ok ? null : check.Error;
        if (!check.Ok) return null;

        var events = record.Events;
        var drops = new List<int>();
        for (int k = 0; k < events.Count; k++)
            if (events[k].Kind == EventKind.Place) drops.Add(k);
        bool timed = record.RulesVersion >= 2 && drops.Exists(k => events[k].D > 0);
        int DropMs(int d) => timed ? events[drops[d]].D : (d + 1) * UNTIMED_DROP_GAP;

        var due = new int[events.Count];
        int now = 0, lastDrop = 0, lastDropMs = 0, d = 0;
        // the ticks between the drop before and the next one, and how far apart they come
        int tick = 0, tickGap = TICK_GAP;
        StartSegment();
        for (int k = 0; k < events.Count; k++)
        {
            var kind = events[k].Kind;
            if (kind == EventKind.Place)
            {
                now = Math.Max(lastDrop + Gap(d), now + SHORTEST_DROP_GAP / 2);
                lastDrop = now;
                lastDropMs = DropMs(d);
                d++;
                StartSegment();
            }
            else if (kind == EventKind.Tick) now = Math.Max(now, lastDrop + ++tick * tickGap);
            else now += After(kind);
            due[k] = now;
        }

        // the score after each drop and all that followed it, by the rules
        var scores = new int[drops.Count];
        var model = Replay.Run(new GameRecord
        {
            RulesVersion = record.RulesVersion, Mode = record.Mode, Seed = record.Seed, Carry = record.Carry, Start = record.Start, Events = new(),
        }, events.Count).Model!;
        for (int k = 0, n = -1; k < events.Count; k++)
        {
            if (events[k].Kind == EventKind.Place) n++;
            model.Apply(events[k]);
            if (n >= 0) scores[n] = model.Score;
        }
        return new ReplayPlan(record, due, drops.ToArray(), scores, check.Score);

        int Ticks(int from)
        {
            int n = 0;
            for (int k = from; k < events.Count && events[k].Kind != EventKind.Place; k++)
                if (events[k].Kind == EventKind.Tick) n++;
            return n;
        }

        // the wait before drop n: its own, within bounds, but long enough for the ticks that came before it
        int Gap(int n)
        {
            var ticks = Ticks(n == 0 ? 0 : drops[n - 1] + 1);
            var own = DropMs(n) - lastDropMs;
            return Math.Clamp(own, SHORTEST_DROP_GAP, Math.Max(LONGEST_DROP_GAP, ticks * TICK_GAP));
        }

        void StartSegment()
        {
            tick = 0;
            var from = d == 0 ? 0 : drops[d - 1] + 1;
            var ticks = Ticks(from);
            tickGap = d < drops.Count ? Gap(d) / (ticks + 1) : TICK_GAP;
        }
    }

    /// <summary>How long after the event before it an event that follows a drop comes.</summary>
    static int After(EventKind kind) => kind switch
    {
        EventKind.FlightReaches => 45,
        EventKind.FlightsLanded => 250,
        EventKind.TimeArrives => 500,
        EventKind.Continue => 1200,
        EventKind.ContinueCleared => 1800,
        EventKind.GameOver => 900,
        _ => 0,
    };

    /// <summary>The drop that event <paramref name="next"/> would be, counted from 0; the number of drops when none is left.</summary>
    public int DropsBefore(int next)
    {
        int n = 0;
        while (n < Drops.Length && Drops[n] < next) n++;
        return n;
    }

    /// <summary>The place in the events where drop <paramref name="d"/> comes (the end of the events past the last drop).</summary>
    public int StartOfDrop(int d) => d < Drops.Length ? Drops[d] : Count;
}
