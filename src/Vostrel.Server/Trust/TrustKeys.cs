using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Vostrel.Server.Hosting;

namespace Vostrel.Server.Trust;

/// <summary>
/// The service's own key and what is drawn from it: one subkey seals install secrets, another
/// draws the daily seeds, so neither use can reveal the other.
/// </summary>
public sealed class TrustKeys
{
    readonly byte[] sealKey;
    readonly byte[] dailyKey;

    public TrustKeys(IOptions<IdentityOptions> options, IOptions<StorageOptions> storage, ILogger<TrustKeys> log)
    {
        byte[] master = Load(options.Value, storage.Value, log);
        sealKey = HMACSHA256.HashData(master, "vostrel install secrets"u8);
        dailyKey = HMACSHA256.HashData(master, "vostrel daily seeds"u8);
        CryptographicOperations.ZeroMemory(master);
    }

    static byte[] Load(IdentityOptions options, StorageOptions storage, ILogger log)
    {
        if (options.SecretKey != "") return Decode(options.SecretKey, "Identity:SecretKey");
        // a relative file goes in the data folder, beside the database
        string path = Path.GetFullPath(options.KeyFile, DataFolder.Resolve(storage));
        try
        {
            if (File.Exists(path)) return Decode(File.ReadAllText(path).Trim(), path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            byte[] key = RandomNumberGenerator.GetBytes(32);
            var file = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) file.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var writer = new StreamWriter(path, Encoding.ASCII, file)) writer.Write(Convert.ToBase64String(key));
            log.LogWarning("Made a new identity key at {Path}: keep it with the storage; every instance sharing the storage needs the same key", path);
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

    /// <summary>Seals a secret to its install id: a sealed secret moved to another install does not open.</summary>
    public byte[] Seal(string install, byte[] secret)
    {
        var sealedSecret = new byte[NonceSize + TagSize + secret.Length];
        var nonce = sealedSecret.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(sealKey, TagSize);
        aes.Encrypt(nonce, secret, sealedSecret.AsSpan(NonceSize + TagSize), sealedSecret.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(install));
        return sealedSecret;
    }

    /// <summary>The secret, or null when the sealed bytes were not sealed to this install with this key.</summary>
    public byte[]? Open(string install, byte[] sealedSecret)
    {
        if (sealedSecret.Length <= NonceSize + TagSize) return null;
        var secret = new byte[sealedSecret.Length - NonceSize - TagSize];
        using var aes = new AesGcm(sealKey, TagSize);
        try
        {
            aes.Decrypt(sealedSecret.AsSpan(0, NonceSize), sealedSecret.AsSpan(NonceSize + TagSize), sealedSecret.AsSpan(NonceSize, TagSize),
                secret, Encoding.UTF8.GetBytes(install));
            return secret;
        }
        catch (AuthenticationTagMismatchException) { return null; }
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
}
