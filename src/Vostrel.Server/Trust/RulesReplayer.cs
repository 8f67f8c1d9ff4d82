namespace Vostrel.Server.Trust;

/// <summary>Replays records in the game's own rules library.</summary>
public sealed class RulesReplayer : IRecordReplayer
{
    public string CurrentVersion => "0";

    public ReplayVerdict Replay(ReadOnlySpan<byte> json) => ReplayVerdict.Refuse("replay is not available yet");
}
