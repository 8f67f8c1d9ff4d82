using System.Collections.Concurrent;


namespace Vostrel.Platform;

/// <summary>Something made once, on whichever thread first asks (a worker ahead of time, or the frame loop when it cannot wait).</summary>
public interface IMakeable
{
    void Make();
}

/// <summary>
/// A few low-priority workers that make pictures and sounds ahead of need, in the order asked. A window host
/// turns them on; without them (the headless host) everything is made on the frame loop when first needed,
/// which keeps tests deterministic. The game logic never runs here: only the pure recipes do.
/// </summary>
public static class MakeAhead
{
    // pictures go first: a frame may be waiting for one, while a sound that is late only starts late
    static readonly ConcurrentQueue<IMakeable> first = new(), later = new();
    static readonly SemaphoreSlim waiting = new(0);
    static readonly ConcurrentQueue<Sprite> made = new();
    static readonly object startGate = new();
    static int pending;
    static bool started;
    // a host that stops taking (a window closed under a test) holds a worker back two seconds an item at most
    static readonly TimeSpan RoomWait = TimeSpan.FromMilliseconds(50);
    const int MostRoomWaits = 40;

    /// <summary>Whether <see cref="Queue(IMakeable, bool)"/> hands work to the workers; off, it does nothing.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Work asked for and not yet done.</summary>
    public static int Pending => Volatile.Read(ref pending);

    /// <summary>
    /// Asks for <paramref name="item"/> to be made soon, off the frame loop; pictures and <paramref name="urgent"/>
    /// items before the rest.
    /// </summary>
    public static void Queue(IMakeable item, bool urgent = false)
    {
        if (!Enabled) return;
        Interlocked.Increment(ref pending);
        (urgent || item is Sprite ? first : later).Enqueue(item);
        Start();
        waiting.Release();
    }

    /// <summary>Runs <paramref name="chore"/> on a worker after everything asked for before it (cache upkeep).</summary>
    public static void Queue(Action chore) => Queue(new Chore(chore));

    sealed class Chore(Action run) : IMakeable
    {
        public void Make() => run();
    }

    /// <summary>Runs on the worker once a sprite is made, before the host takes it (a host shrinks it there to what it will upload).</summary>
    public static Action<Sprite>? Made { get; set; }

    /// <summary>Whether made sprites wait for the host to take them.</summary>
    public static bool HasMade => !made.IsEmpty;

    /// <summary>The next sprite a worker has made, for the host to upload ahead of its first draw.</summary>
    public static bool TryTakeMade(out Sprite sprite)
    {
        if (!made.TryDequeue(out sprite!)) return false;
        if (Interlocked.Add(ref waitingBytes, -PixelBytes(sprite)) <= MostWaitingBytes) roomForMore.Set();
        return true;
    }

    /// <summary>
    /// Pixels made ahead and not yet taken by the host may take this much memory at once; past it the workers wait
    /// for the host to take some, so the pixels of a whole scene's pictures are never held beside their textures.
    /// </summary>
    public const long MostWaitingBytes = 8L << 20;

    static long waitingBytes;
    static readonly ManualResetEventSlim roomForMore = new(true);

    static long PixelBytes(Sprite s) => (long)s.ImageWidth * s.Height * 4;

    static void Start()
    {
        if (Volatile.Read(ref started)) return;
        lock (startGate)
        {
            if (started) return;
            // leave the frame loop and the graphics driver their cores
            var n = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);
            for (int i = 0; i < n; i++)
                new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "make-ahead " + i }.Start();
            Volatile.Write(ref started, true);
        }
    }

    static void Work()
    {
        while (true)
        {
            waiting.Wait();
            if (!first.TryDequeue(out var item) && !later.TryDequeue(out item)) continue;
            try
            {
                if (item is Sprite)
                {
                    // a host that takes nothing for a while (no still frame) only slows the making down: the frame
                    // loop makes what it must draw itself
                    for (int waited = 0; Interlocked.Read(ref waitingBytes) > MostWaitingBytes && waited < MostRoomWaits; waited++)
                    {
                        roomForMore.Reset();
                        // taken meanwhile: the reset must not hide it
                        if (Interlocked.Read(ref waitingBytes) <= MostWaitingBytes) break;
                        roomForMore.Wait(RoomWait);
                    }
                }
                item.Make();
                if (item is Sprite s)
                {
                    Made?.Invoke(s);
                    Interlocked.Add(ref waitingBytes, PixelBytes(s));
                    made.Enqueue(s);
                }
            }
            catch (Exception)
            {
                // the frame loop meets the same failure when it asks for the item, and reports it there
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        }
    }
}
