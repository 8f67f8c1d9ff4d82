namespace Vostrel.Platform;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>Targeting a load asks for; a network may ignore any of it.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Empty = new();

    public List<string> TestDevices { get; } = new();
    public List<string> Keywords { get; } = new();
    public string? Gender { get; init; }
    public DateOnly? Birthday { get; init; }
    public bool? ChildDirected { get; init; }
    public Dictionary<string, string> Extras { get; } = new();
}

/// <summary>
/// One advert of a network: loaded once, shown at most once. Its events arrive on the frame loop.
/// Networks raise them through the Raise methods.
/// </summary>
public abstract class Ad
{
    protected Ad(AdFormat format, string unitId)
    {
        Format = format;
        UnitId = unitId;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public bool IsLoaded { get; private set; }
    /// <summary>On screen now (between opening and closed; a banner while visible).</summary>
    public bool IsShowing { get; private set; }
    /// <summary>Dropped by its owner: it raises nothing any more.</summary>
    public bool IsDestroyed { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<string>? FailedToShow;
    public event Action? Rewarded;

    /// <summary>Shows the advert; the network decides whether it may be shown now.</summary>
    public abstract void Show();

    /// <summary>Takes a banner off screen (other formats close themselves).</summary>
    public virtual void Hide() { }

    bool destroyWhenClosed;

    /// <summary>
    /// Drops the advert. A banner leaves the screen; an interstitial or video on screen plays on and still
    /// reports its close, then goes.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (IsShowing && Format != AdFormat.Banner)
        {
            destroyWhenClosed = true;
            return;
        }
        IsDestroyed = true;
        if (IsShowing) Hide();
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    protected void RaiseLoaded()
    {
        if (IsDestroyed || destroyWhenClosed) return;
        IsLoaded = true;
        Loaded?.Invoke();
    }

    protected void RaiseFailedToLoad(string message)
    {
        if (IsDestroyed) return;
        IsLoaded = false;
        FailedToLoad?.Invoke(message);
    }

    protected void RaiseOpening()
    {
        if (IsDestroyed) return;
        IsShowing = true;
        // an interstitial or a video is spent once shown; a banner stays loaded
        if (Format != AdFormat.Banner) IsLoaded = false;
        Opening?.Invoke();
    }

    protected void RaiseFailedToShow(string message)
    {
        if (IsDestroyed) return;
        FailedToShow?.Invoke(message);
    }

    protected void RaiseRewarded()
    {
        if (IsDestroyed || !IsShowing) return;
        Rewarded?.Invoke();
    }

    protected void RaiseClosed()
    {
        if (!IsShowing) return;
        IsShowing = false;
        if (IsDestroyed) return;
        Closed?.Invoke();
        if (!destroyWhenClosed) return;
        IsDestroyed = true;
        OnDestroyed();
    }
}

/// <summary>An advertising network: hands out adverts of a format and ad unit, each loading on its own.</summary>
public interface IAdNetwork
{
    /// <summary>Starts loading an advert; its Loaded or FailedToLoad event comes in a later frame.</summary>
    Ad Load(AdFormat format, string unitId, AdRequest request);
}

/// <summary>The network a host provides, or none (the game then brings its own).</summary>
public static class AdNetwork
{
    public static IAdNetwork? Service { get; private set; }

    public static void Use(IAdNetwork? network) => Service = network;
}
