/*
 * Holds refusal details whose lower-case field names must match the JSON keys exactly.
 */
namespace VASK.AOT.Bootstrap;

/// <summary>Body of a refused request.</summary>
public sealed class VaskSessionErrorResponse
{
    public string code = string.Empty;
    public string message = string.Empty;
    public string title = string.Empty;
    public string endsAt = string.Empty;
}
