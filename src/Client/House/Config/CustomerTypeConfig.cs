using House.Domain;

namespace House.Config;

/// <summary>One customer type of the customer-type data: the template customers are made from.</summary>
[Serializable]
public class CustomerTypeConfig
{
    private static List<CustomerTypeConfig>? _allConfigs;

    /// <summary>The type's label, carried over to its customers.</summary>
    public string Stereotype = string.Empty;

    public int BudgetMin;

    public int BudgetMax;

    public Personality Personality;

    /// <summary>The customers' maximum patience.</summary>
    public int Patience;

    /// <summary>Relative frequency in random days.</summary>
    public float Weight;

    /// <summary>The customers' name and the key by which the schedule names the type.</summary>
    public string Name = string.Empty;

    public string SpritePath = string.Empty;

    /// <summary>The facts a customer of this type is dealt from.</summary>
    public List<CustomerTag> TagPool = new();

    /// <summary>The built-in customer types, read once per process (an empty list included).</summary>
    public static List<CustomerTypeConfig> GetAllConfigs() => _allConfigs ??= JsonConfigLoader.LoadCustomerTypes();
}
