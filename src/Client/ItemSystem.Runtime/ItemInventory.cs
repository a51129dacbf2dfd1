using System.Diagnostics.CodeAnalysis;

namespace ItemSystem.Runtime;

/// <summary>Item units in the order added.</summary>
[Serializable]
public class ItemInventory
{
    public List<ItemInstanceData> Instances = new();

    public int CountByConfigId(int configId)
    {
        var count = 0;
        foreach (var instance in Instances)
        {
            if (instance is not null && instance.ConfigId == configId)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Appends the unit; null is ignored.</summary>
    public void Add(ItemInstanceData? instance)
    {
        if (instance is not null)
        {
            Instances.Add(instance);
        }
    }

    /// <summary>Removes the oldest unit of the config id.</summary>
    public bool RemoveOneByConfigId(int configId, [NotNullWhen(true)] out ItemInstanceData? removed) =>
        RemoveFirst(instance => instance.ConfigId == configId, out removed);

    /// <summary>Removes the unit whose id equals the given one as exact text; false for a null or empty id.</summary>
    public bool RemoveByInstanceId(string? instanceId, [NotNullWhen(true)] out ItemInstanceData? removed)
    {
        if (string.IsNullOrEmpty(instanceId))
        {
            removed = null;
            return false;
        }

        return RemoveFirst(instance => string.Equals(instance.InstanceId, instanceId, StringComparison.Ordinal), out removed);
    }

    private bool RemoveFirst(Func<ItemInstanceData, bool> match, [NotNullWhen(true)] out ItemInstanceData? removed)
    {
        for (var i = 0; i < Instances.Count; i++)
        {
            var instance = Instances[i];
            if (instance is not null && match(instance))
            {
                Instances.RemoveAt(i);
                removed = instance;
                return true;
            }
        }

        removed = null;
        return false;
    }
}
