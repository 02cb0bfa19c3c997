using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Halvoren.AccountServer.Logging;

namespace Halvoren.AccountServer.Push;

/// <summary>
/// The secret that senders of notifications present. It comes from the configuration, or else from
/// <see cref="FileName"/> in the data folder, which the first start fills with 32 random bytes
/// (readable by the owner only). Nothing else shows it: the server never logs or serves it.
/// Only a digest is kept in memory, and presented keys are compared with it in constant time.
/// </summary>
internal sealed class PushKey
{
    public const string FileName = "push.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly byte[] digest;

    private PushKey(string key) => digest = Digest(key);

    public static PushKey Load(PushOptions options, string dataFolder, ServerLog log)
    {
        if (options.Key is { } configured)
        {
            log.Info($"Push: clave de envío tomada de la configuración");
            return new PushKey(configured);
        }

        var folder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            Create(path, log);
        }

        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                log.Warn($"Push: {path} era legible por otros usuarios; se dejó solo para su dueño");
            }
        }

        var key = File.ReadAllText(path, Encoding.UTF8).Trim();
        if (key.Length < PushOptions.MinimumKeyLength || key.Any(char.IsWhiteSpace))
        {
            throw new InvalidOperationException(
                $"The push key file '{path}' holds no usable key (at least {PushOptions.MinimumKeyLength} characters); delete it to have a new one made.");
        }

        return new PushKey(key);
    }

    /// <summary>True when <paramref name="presented"/> is the key; the time taken does not depend on where they differ.</summary>
    public bool Matches(string? presented) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(Digest(presented), digest);

    private static void Create(string path, ServerLog log)
    {
        var key = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        try
        {
            using var file = new FileStream(path, options);
            file.Write(Encoding.UTF8.GetBytes(key + "\n"));
            file.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server on the same folder made it first: use that one.
            return;
        }

        log.Info($"Push: clave de envío nueva guardada en {path}");
    }

    // Hashing first gives both sides the same length, so the comparison cannot leak the key's length.
    private static byte[] Digest(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
