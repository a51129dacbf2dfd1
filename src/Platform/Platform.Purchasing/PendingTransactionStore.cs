using System.Text.Json;
using Platform.Engine.Logging;
using Platform.Engine.Storage;

namespace Platform.Purchasing;

/// <summary>
/// The unconfirmed purchases ("Purchasing/pending-transactions.json" in the data folder). Every
/// change rewrites the file atomically (a temporary file flushed to disk, then moved over the old
/// one), so a process killed at any moment leaves either the old list or the new one. A file that
/// cannot be read is set aside, never deleted, so no purchase in it is thrown away.
/// </summary>
internal sealed class PendingTransactionStore
{
    public const string FileName = "pending-transactions.json";

    private readonly Lock _lock = new();
    private readonly string _folder;
    private List<PendingTransaction> _transactions;

    public PendingTransactionStore(string dataFolder)
    {
        _folder = Path.Combine(dataFolder, "Purchasing");
        _transactions = Load();
    }

    public string FilePath => Path.Combine(_folder, FileName);

    public IReadOnlyList<PendingTransaction> All
    {
        get
        {
            lock (_lock)
            {
                return _transactions.ToArray();
            }
        }
    }

    /// <summary>Adds or replaces the transaction of that id; throws (nothing changed) when the file cannot be written.</summary>
    public void Put(PendingTransaction transaction)
    {
        lock (_lock)
        {
            var next = _transactions.Where(t => t.TransactionId != transaction.TransactionId).Append(transaction).ToList();
            Write(next);
            _transactions = next;
        }
    }

    /// <summary>Forgets the transaction; false when it was not kept.</summary>
    public bool Remove(string transactionId)
    {
        lock (_lock)
        {
            if (!_transactions.Any(t => t.TransactionId == transactionId))
            {
                return false;
            }

            var next = _transactions.Where(t => t.TransactionId != transactionId).ToList();
            Write(next);
            _transactions = next;
            return true;
        }
    }

    private List<PendingTransaction> Load()
    {
        if (!File.Exists(FilePath))
        {
            return new List<PendingTransaction>();
        }

        try
        {
            var list = JsonSerializer.Deserialize<List<PendingTransaction>>(File.ReadAllBytes(FilePath));
            if (list is not null && list.All(t => t is { TransactionId.Length: > 0, ProductId.Length: > 0 }))
            {
                return list;
            }
        }
        catch (JsonException)
        {
            // Set aside below.
        }

        var aside = FilePath + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".damaged";
        File.Move(FilePath, aside);
        EngineLog.Error("[Purchasing] The unconfirmed purchases could not be read; the file was kept as " + Path.GetFileName(aside) + ".");
        return new List<PendingTransaction>();
    }

    // Folder flushed too: a paid purchase this file forgets after a power cut is never delivered.
    private void Write(List<PendingTransaction> transactions) =>
        AtomicFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, transactions), AtomicWriteOptions.UserOnly | AtomicWriteOptions.FlushFolder);
}
