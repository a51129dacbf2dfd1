namespace ItemSystem.Runtime;

/// <summary>One unit of an inventory item.</summary>
[Serializable]
public class ItemInstanceData
{
    /// <summary>32 lower-case hexadecimal digits of a random GUID.</summary>
    public string? InstanceId;
    public int ConfigId;
    public int Level;
    public long Exp;

    /// <summary>Creation time in Unix seconds (UTC).</summary>
    public long ObtainTime;

    /// <summary>An empty record, for reading stored data.</summary>
    public ItemInstanceData()
    {
    }

    /// <summary>A new unit: fresh id, level 1, no experience, obtained now.</summary>
    public ItemInstanceData(int configId)
    {
        InstanceId = Guid.NewGuid().ToString("N");
        ConfigId = configId;
        Level = 1;
        Exp = 0;
        ObtainTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }
}
