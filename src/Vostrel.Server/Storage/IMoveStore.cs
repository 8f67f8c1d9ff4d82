namespace Vostrel.Server.Storage;

/// <summary>
/// What moving an install to another machine keeps: the open offers (an install's progress under a short code, found by
/// the code's selector, checked by a keyed hash of the rest), the tries at codes per address, and the secrets an install
/// had before it moved, so the machine it left is told so.
/// </summary>
public interface IMoveStore
{
    /// <summary>
    /// Stores <paramref name="offer"/> unless its selector holds another offer still open at <paramref name="nowMs"/>
    /// (false: the caller draws another); the install's previous offer goes. Engines that expire keys drop it after
    /// <paramref name="keep"/>; the others drop it on a later write once <see cref="MoveOffer.ExpiresMs"/> has passed.
    /// </summary>
    Task<bool> OfferMoveAsync(MoveOffer offer, long nowMs, TimeSpan keep, CancellationToken cancel);

    /// <summary>Drops the install's open offer, if it has one.</summary>
    Task DropMoveOfferAsync(string install, CancellationToken cancel);

    /// <summary>
    /// One try at the offer under <paramref name="selector"/>: the right verifier takes it (and it is gone); a wrong one
    /// counts against it, and the <paramref name="maxWrong"/>th wrong one burns it. Exactly one caller can take an offer.
    /// Taken with a <paramref name="retry"/> (a keyed hash of the caller's retry value), the offer stays taken until it
    /// expires, and the same verifier with the same retry takes it again: a caller whose answer was lost asks once more.
    /// </summary>
    Task<MoveTake> TakeMoveAsync(string selector, byte[] verifier, long nowMs, int maxWrong, byte[]? retry, CancellationToken cancel);

    /// <summary>
    /// Keeps <paramref name="plan"/> unless the install holds an open plan of the same retry, and answers the plan held,
    /// so every attempt of one retry moves the install to the same new secret. Engines that expire keys drop it after
    /// <paramref name="keep"/>.
    /// </summary>
    Task<MovePlan> PlanMoveAsync(MovePlan plan, long nowMs, TimeSpan keep, CancellationToken cancel);

    /// <summary>The install's plan of <paramref name="retry"/>, or null.</summary>
    Task<MovePlan?> MovePlanAsync(string install, byte[] retry, CancellationToken cancel);

    /// <summary>Counts one try from <paramref name="address"/> in the window numbered <paramref name="window"/>; answers the count with it.</summary>
    Task<long> CountMoveTryAsync(string address, long window, TimeSpan keep, CancellationToken cancel);

    /// <summary>
    /// Gives the install <paramref name="newSealed"/> as its secret and keeps <paramref name="previousSealed"/> among the
    /// secrets it moved away from, the newest <see cref="MovedSecretsKept"/> of them.
    /// </summary>
    Task MoveSecretAsync(string install, byte[] previousSealed, byte[] newSealed, long movedMs, CancellationToken cancel);

    /// <summary>The secrets the install moved away from, newest first, each with the time it moved.</summary>
    Task<IReadOnlyList<MovedSecret>> MovedSecretsAsync(string install, CancellationToken cancel);

    /// <summary>A machine that moved more than this many times ago is told as any stranger is.</summary>
    public const int MovedSecretsKept = 8;
}

/// <summary>An install's offer to move: <see cref="Verifier"/> is a keyed hash of the code's verifying part, never the code.</summary>
public sealed record MoveOffer(string Selector, string Install, byte[] Verifier, byte[] Progress, long ExpiresMs);

public enum MoveTry { Missing, Taken, Wrong, Burned }

/// <summary>What a try at a code did; <see cref="Install"/> and <see cref="Progress"/> only when it took the offer (or took it again).</summary>
public readonly record struct MoveTake(MoveTry Result, string? Install = null, byte[]? Progress = null);

public sealed record MovedSecret(byte[] Sealed, long MovedMs);

/// <summary>A move asked for with a retry value: the install goes from <see cref="Previous"/> to <see cref="New"/> (both sealed).</summary>
public sealed record MovePlan(string Install, byte[] Retry, byte[] Previous, byte[] New, long ExpiresMs);
