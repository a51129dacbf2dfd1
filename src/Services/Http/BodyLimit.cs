namespace Services.Http;

/// <summary>Endpoint metadata: this endpoint takes bodies of up to <see cref="Bytes"/> instead of the service's default.</summary>
public sealed record BodyLimit(int Bytes);
