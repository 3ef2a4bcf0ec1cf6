using KV;

/// <summary>
/// A bundle of resources: the form of every cost and reward. On the wire it is an object from
/// type name to amount, {"gems": 5, "cash": 200}.
/// </summary>
public class ResourceCollection : DictSerialiser.SimpleSerializable
{
    public class Item
    {
        public eResourceType m_resourceType;
        public int m_amount;

        public Item(eResourceType type, int amount)
        {
            m_resourceType = type;
            m_amount = amount;
        }
    }

    public List<Item> m_items = new();

    public ResourceCollection()
    {
    }

    public ResourceCollection(eResourceType type, int amount)
    {
        SetResource(type, amount);
    }

    public void Serialise(DictSerialiser serialiser)
    {
        if (serialiser.IsWriting())
        {
            Dictionary<string, object?> table = serialiser.GetHashtable();
            foreach (Item item in m_items)
            {
                // A type held twice writes its later amount: the object has one key per type.
                table[item.m_resourceType.ToString()] = item.m_amount;
            }
            return;
        }
        m_items.Clear();
        if (serialiser is DictReader reader)
        {
            reader.IterateHashtable<eResourceType, int>((type, amount) => m_items.Add(new Item(type, amount)));
        }
    }

    /// <summary>Appends an item, even when the type is already present.</summary>
    public void SetResource(eResourceType type, int amount) => m_items.Add(new Item(type, amount));

    /// <summary>Adds to the first item of the type, or appends one.</summary>
    public void AddResource(eResourceType type, int amount)
    {
        foreach (Item item in m_items)
        {
            if (item.m_resourceType == type)
            {
                item.m_amount += amount;
                return;
            }
        }
        m_items.Add(new Item(type, amount));
    }

    public void AddResources(ResourceCollection collection)
    {
        foreach (Item item in collection.m_items)
        {
            AddResource(item.m_resourceType, item.m_amount);
        }
    }

    public void RemoveResources(ResourceCollection collection)
    {
        foreach (Item item in collection.m_items)
        {
            AddResource(item.m_resourceType, -item.m_amount);
        }
    }

    public void Copy(ResourceCollection source)
    {
        m_items.Clear();
        foreach (Item item in source.m_items)
        {
            m_items.Add(new Item(item.m_resourceType, item.m_amount));
        }
    }

    public void CopyNegative(ResourceCollection source)
    {
        m_items.Clear();
        foreach (Item item in source.m_items)
        {
            m_items.Add(new Item(item.m_resourceType, -item.m_amount));
        }
    }

    public void Clear() => m_items.Clear();

    public bool HasResource(eResourceType type) => m_items.Exists(item => item.m_resourceType == type);

    public int GetResourceAmount(eResourceType type)
    {
        foreach (Item item in m_items)
        {
            if (item.m_resourceType == type)
            {
                return item.m_amount;
            }
        }
        return 0;
    }
}
