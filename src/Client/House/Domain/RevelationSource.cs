namespace House.Domain;

/// <summary>How a customer's fact is meant to become known; only <see cref="AlwaysVisible"/> changes a rule.</summary>
public enum RevelationSource
{
    AlwaysVisible = 0,
    Scrutinize = 1,
    Chat = 2,
    Viewing = 3,
}
