namespace Vostrel.Platform;

/// <summary>
/// An advertising network a test drives: every load is kept in order, and each advert loads, fails, opens,
/// rewards and closes when the test says so.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public List<ScriptedAd> Loads { get; } = new();

    /// <summary>When set, a show fails with this message instead of opening.</summary>
    public string? ShowFailure { get; set; }

    Ad IAdNetwork.Load(AdFormat format, string unitId, AdRequest request)
    {
        var ad = new ScriptedAd(this, format, unitId, request);
        Loads.Add(ad);
        return ad;
    }

    /// <summary>How many adverts of the format were asked for.</summary>
    public int LoadCount(AdFormat format)
    {
        int n = 0;
        foreach (var ad in Loads)
            if (ad.Format == format) n++;
        return n;
    }

    /// <summary>The latest advert of the format, or null.</summary>
    public ScriptedAd? Latest(AdFormat format)
    {
        for (int i = Loads.Count - 1; i >= 0; i--)
            if (Loads[i].Format == format) return Loads[i];
        return null;
    }
}

public sealed class ScriptedAd : Ad
{
    readonly ScriptedAdNetwork network;

    internal ScriptedAd(ScriptedAdNetwork network, AdFormat format, string unitId, AdRequest request) : base(format, unitId)
    {
        this.network = network;
        Request = request;
    }

    public AdRequest Request { get; }
    public int ShowCount { get; private set; }

    public override void Show()
    {
        ShowCount++;
        if (network.ShowFailure is { } failure) RaiseFailedToShow(failure);
        else RaiseOpening();
    }

    public override void Hide() => RaiseClosed();

    public void FinishLoading() => RaiseLoaded();
    public void FailLoading(string message) => RaiseFailedToLoad(message);
    public void Reward() => RaiseRewarded();
    public void Close() => RaiseClosed();
}
