using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Vostrel.Server.Hosting;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Trust;

/// <summary>
/// The service's own key and what is drawn from it: one subkey seals install secrets, another
/// draws the daily seeds, so neither use can reveal the other. Keys it had before still open what
/// they sealed; only the present one seals.
/// </summary>
public sealed class TrustKeys
{
    readonly byte[] sealKey;
    readonly byte[][] openKeys;
    readonly byte[] dailyKey;
    readonly byte[] moveKey;

    /// <summary>Installs the start tries to open, to find out whether this key is the one the store was sealed with.</summary>
    public const int StartSample = 16;

    public TrustKeys(IOptions<IdentityOptions> options, IOptions<StorageOptions> storage, ITrustStore store, ILogger<TrustKeys> log)
    {
        var identity = options.Value;
        string source = identity.SecretKey != "" ? "Identity:SecretKey" : "Identity:KeyFile (" + KeyPath(identity, storage.Value) + ")";
        var sample = Sample(store, identity.SecretKey == "" && !File.Exists(KeyPath(identity, storage.Value)), source, log);
        byte[] master = Load(identity, storage.Value, sample is { Count: > 0 }, log);
        sealKey = SealKey(master);
        dailyKey = HMACSHA256.HashData(master, "vostrel daily seeds"u8);
        moveKey = HMACSHA256.HashData(master, "vostrel move codes"u8);
        CryptographicOperations.ZeroMemory(master);
        var previous = new List<byte[]> { sealKey };
        for (int k = 0; k < identity.PreviousSecretKeys.Length; k++)
        {
            byte[] old = Decode(identity.PreviousSecretKeys[k], "Identity:PreviousSecretKeys:" + k);
            previous.Add(SealKey(old));
            CryptographicOperations.ZeroMemory(old);
        }
        openKeys = previous.ToArray();
        if (sample != null) CheckOpens(sample, source);
    }

    static byte[] SealKey(byte[] master) => HMACSHA256.HashData(master, "vostrel install secrets"u8);

    static string KeyPath(IdentityOptions options, StorageOptions storage) =>
        // a relative file goes in the data folder, beside the database
        Path.GetFullPath(options.KeyFile, DataFolder.Resolve(storage));

    /// <summary>
    /// A few stored installs, or null when the store cannot be asked now (a Redis that is down). A key that is to be
    /// made afresh needs the answer: made beside a store full of installs, it would shut every one of them out.
    /// </summary>
    static IReadOnlyList<(string Id, byte[] Sealed)>? Sample(ITrustStore store, bool keyToBeMade, string source, ILogger log)
    {
        try
        {
            return store.SomeInstallsAsync(StartSample, CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not StartupFailure and not OutOfMemoryException)
        {
            if (keyToBeMade)
                throw new StartupFailure("the identity key " + source + " is missing and the store cannot say whether installs need it (" + e.Message +
                    "): start again once the store answers", StartupFailure.Storage, e);
            log.LogWarning("Could not check the identity key against the stored installs ({Problem}); starting with the key as it is", e.Message);
            return null;
        }
    }

    void CheckOpens(IReadOnlyList<(string Id, byte[] Sealed)> sample, string source)
    {
        int shut = 0;
        foreach (var (id, sealedSecret) in sample)
        {
            byte[]? secret = Open(id, sealedSecret);
            if (secret == null) shut++;
            else CryptographicOperations.ZeroMemory(secret);
        }
        if (shut > 0)
            throw new StartupFailure("the identity key " + source + " does not open " + shut + " of " + sample.Count +
                " installs checked in the store: restore the key from its backup, or name the old key in Identity:PreviousSecretKeys; " +
                "started like this, every one of those installs would be refused", StartupFailure.Configuration);
    }

    static byte[] Load(IdentityOptions options, StorageOptions storage, bool installsStored, ILogger log)
    {
        if (options.SecretKey != "") return Decode(options.SecretKey, "Identity:SecretKey");
        string path = KeyPath(options, storage);
        try
        {
            if (File.Exists(path))
            {
                if (OwnerOnly.OthersCanRead(path))
                    log.LogWarning("The identity key {Path} can be read by other users of this machine: make it readable by its owner only (chmod 600)", path);
                return Decode(File.ReadAllText(path).Trim(), path);
            }
            if (installsStored)
                throw new StartupFailure("the identity key Identity:KeyFile (" + path + ") is missing, but the store holds installs sealed with a key: " +
                    "restore the key file from its backup, or set Identity:SecretKey", StartupFailure.Configuration);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            byte[] key = RandomNumberGenerator.GetBytes(32);
            var file = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) file.UnixCreateMode = OwnerOnly.Mode;
            using (var writer = new StreamWriter(path, Encoding.ASCII, file)) writer.Write(Convert.ToBase64String(key));
            log.LogWarning("Made a new identity key at {Path}: back it up with the storage; every instance sharing the storage needs the same key", path);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure("cannot read or make the identity key " + path + ": " + e.Message, StartupFailure.Storage, e);
        }
    }

    static byte[] Decode(string text, string source)
    {
        byte[] key;
        try { key = Convert.FromBase64String(text); }
        catch (FormatException) { throw new StartupFailure(source + " is not base64", StartupFailure.Configuration); }
        if (key.Length < 32) throw new StartupFailure(source + " must hold at least 32 bytes of key (base64)", StartupFailure.Configuration);
        return key;
    }

    const int NonceSize = 12, TagSize = 16;

    /// <summary>Seals a secret to its install id under the present key: a sealed secret moved to another install does not open.</summary>
    public byte[] Seal(string install, byte[] secret)
    {
        var sealedSecret = new byte[NonceSize + TagSize + secret.Length];
        var nonce = sealedSecret.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(sealKey, TagSize);
        aes.Encrypt(nonce, secret, sealedSecret.AsSpan(NonceSize + TagSize), sealedSecret.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(install));
        return sealedSecret;
    }

    /// <summary>The secret, or null when the sealed bytes were not sealed to this install with this key or a previous one.</summary>
    public byte[]? Open(string install, byte[] sealedSecret)
    {
        if (sealedSecret.Length <= NonceSize + TagSize) return null;
        var secret = new byte[sealedSecret.Length - NonceSize - TagSize];
        byte[] id = Encoding.UTF8.GetBytes(install);
        foreach (var key in openKeys)
        {
            using var aes = new AesGcm(key, TagSize);
            try
            {
                aes.Decrypt(sealedSecret.AsSpan(0, NonceSize), sealedSecret.AsSpan(NonceSize + TagSize), sealedSecret.AsSpan(NonceSize, TagSize), secret, id);
                return secret;
            }
            catch (AuthenticationTagMismatchException) { }
        }
        return null;
    }

    /// <summary>
    /// The seed of a day's game in one mode, the same for every player and instance, and not
    /// guessable before the day without the key. Kept below 2^53 so JSON carries it exactly.
    /// </summary>
    public long DailySeed(string day, int mode)
    {
        byte[] hash = HMACSHA256.HashData(dailyKey, Encoding.UTF8.GetBytes(day + "|" + mode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return (long)(BitConverter.ToUInt64(hash, 0) & ((1UL << 53) - 1));
    }

    /// <summary>
    /// What is kept of a move code's verifying part: keyed, so that a copy of the store alone cannot try the trillion or so
    /// verifiers offline within a code's lifetime.
    /// </summary>
    public byte[] MoveVerifier(string selector, string verifier) =>
        HMACSHA256.HashData(moveKey, Encoding.ASCII.GetBytes(selector + "|" + verifier));
}
