using Services.Commerce;
using Services.Session;
using Services.Storage;
using Services.TapTap;

namespace Services.Hosting;

/// <summary>
/// The state files the services kept before they had a database: roles, the token secret,
/// payments, grants and cloud archives in folders of their own below the state folder. When a
/// state folder's database is first made they are read into it once, all in one transaction, and
/// then moved aside into <see cref="SetAsideFolderName"/>, untouched, so an older version's files
/// are never read twice nor lost. A damaged file stops the start naming it, as it always did.
/// </summary>
internal static class LegacyStateFiles
{
    public const string SetAsideFolderName = "state-files-before-database";

    public const string SessionFolderName = "session";
    public const string TapTapFolderName = "taptap";
    public const string CommerceFolderName = "commerce";

    public const string RolesFileName = "roles.json";
    public const string PaymentsFileName = "payments.json";
    public const string GrantsFileName = "grants.json";
    public const string TokenSecretFileName = "taptap-token-secret.bin";
    public const string CloudSaveFolderName = "cloud-save";
    public const string ArchiveIndexFileName = "archives.json";

    private const string ImportedKey = "imported-state-files";

    private static readonly string[] Folders = [SessionFolderName, TapTapFolderName, CommerceFolderName];

    /// <summary>Reads what the folder holds into a new database; everything is read and checked before anything is written.</summary>
    /// <exception cref="ServiceStateException">A state file cannot be read; it is left as it is.</exception>
    public static void Import(string stateFolder, ServiceDatabase database)
    {
        if (!Folders.Any(folder => Directory.Exists(Path.Combine(stateFolder, folder))))
        {
            return;
        }

        var roles = new StateFile<SessionPlayerRole>(Path.Combine(stateFolder, SessionFolderName, RolesFileName)).LoadBy(r => (r.AccountId, r.ServerId)).Values;
        var payments = new StateFile<TapTapPaymentRecord>(Path.Combine(stateFolder, TapTapFolderName, PaymentsFileName)).LoadBy(p => p.OrderId, StringComparer.Ordinal).Values;
        var grants = new StateFile<CommerceGrant>(Path.Combine(stateFolder, CommerceFolderName, GrantsFileName)).LoadBy(g => g.OrderId, StringComparer.Ordinal).Values;
        var secret = ReadSecret(Path.Combine(stateFolder, TapTapFolderName, TokenSecretFileName));
        var archives = ReadArchives(Path.Combine(stateFolder, TapTapFolderName, CloudSaveFolderName));
        database.Write((connection, transaction) =>
        {
            foreach (var role in roles)
            {
                SessionRoleDirectory.Put(connection, transaction, role);
            }

            foreach (var payment in payments)
            {
                TapTapPaymentLedger.Put(connection, transaction, payment);
            }

            foreach (var grant in grants)
            {
                CommerceServiceState.Put(connection, transaction, grant);
            }

            if (secret is not null)
            {
                TapTapTokenIssuer.PutSecret(connection, transaction, secret, replace: true);
            }

            foreach (var (accountKey, archive, data) in archives)
            {
                TapTapCloudArchives.Put(connection, transaction, accountKey, archive, data);
            }

            ServiceDatabase.PutSetting(connection, transaction, ImportedKey, "imported");
        });
    }

    /// <summary>Moves the imported state files aside, once the database that holds them is in place.</summary>
    /// <exception cref="ServiceStateException">They cannot be moved.</exception>
    public static void SetAsideIfImported(string stateFolder, ServiceDatabase database)
    {
        if (database.Setting(ImportedKey) != "imported")
        {
            return;
        }

        var aside = Path.Combine(stateFolder, SetAsideFolderName);
        foreach (var folder in Folders)
        {
            var from = Path.Combine(stateFolder, folder);
            if (!Directory.Exists(from))
            {
                continue;
            }

            try
            {
                Directory.CreateDirectory(aside);
                var to = Path.Combine(aside, folder);
                Directory.Move(from, Directory.Exists(to) ? to + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) : to);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ServiceStateException(from, "was brought into the services' database but cannot be moved aside (" + ex.Message + ")", ex);
            }
        }

        database.PutSetting(ImportedKey, "set aside");
    }

    private static byte[]? ReadSecret(string path)
    {
        if (Directory.Exists(path))
        {
            throw new ServiceStateException(path, "is a folder, not the TapTap token secret");
        }

        if (!File.Exists(path))
        {
            return null;
        }

        byte[] secret;
        try
        {
            secret = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStateException(path, "cannot be read (" + ex.Message + ")", ex);
        }

        return secret.Length == TapTapTokenIssuer.SecretBytes
            ? secret
            : throw new ServiceStateException(path, $"is not a TapTap token secret ({secret.Length} bytes, not {TapTapTokenIssuer.SecretBytes})");
    }

    /// <summary>Every account folder's archives with their data files; a data file that is missing or of another size than its index says is damage.</summary>
    private static List<(string AccountKey, TapTapCloudArchive Archive, byte[] Data)> ReadArchives(string folder)
    {
        var found = new List<(string, TapTapCloudArchive, byte[])>();
        if (!Directory.Exists(folder))
        {
            return found;
        }

        foreach (var account in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            var index = Path.Combine(account, ArchiveIndexFileName);
            foreach (var archive in new StateFile<TapTapCloudArchive>(index).Load())
            {
                var dataPath = Path.Combine(account, archive.FileId + ".data");
                if (!PathIsPlain(archive.FileId) || !File.Exists(dataPath))
                {
                    throw new ServiceStateException(index, $"names the archive file {archive.FileId}, which is not there");
                }

                byte[] data;
                try
                {
                    data = File.ReadAllBytes(dataPath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new ServiceStateException(dataPath, "cannot be read (" + ex.Message + ")", ex);
                }

                if (data.LongLength != archive.FileSize)
                {
                    throw new ServiceStateException(dataPath, $"holds {data.LongLength} bytes where its archive list says {archive.FileSize}");
                }

                found.Add((Path.GetFileName(account), archive, data));
            }
        }

        return found;
    }

    private static bool PathIsPlain(string name) => name.Length > 0 && name.All(char.IsAsciiLetterOrDigit);
}
