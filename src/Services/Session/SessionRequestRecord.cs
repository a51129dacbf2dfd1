namespace Services.Session;

/// <summary>
/// One HTTP request the service received, kept for tests. The bearer token is reduced to whether
/// one was sent; credential headers keep their names with empty values.
/// </summary>
public sealed record SessionRequestRecord(string Method, string Path, bool HasBearer, IReadOnlyDictionary<string, string> Headers);
