/*
 * Holds resource and equipment amounts in two lists and converts them to and from the dictionary
 * form. Serialise serves both directions and picks one by asking the serialiser whether it is
 * writing. AddResource and AddEquipment merge into an item already held, and AddResources sends a
 * whole ResourceCollection through AddResource. GetResourceCollection goes the other way and
 * carries the resources only.
 */
using KV;

/// <summary>
/// Resources plus named equipment: {"resources": {type: amount}, "equipment": {name: amount}}.
/// The reward list accepts one and shows its resource items like a <see cref="ResourceCollection"/>.
/// </summary>
public class MultiCollection : DictSerialiser.SimpleSerializable
{
    public abstract class Item
    {
        public int m_amount;
    }

    public sealed class ResourceItem : Item
    {
        public eResourceType m_resourceType;
    }

    public sealed class EquipmentItem : Item
    {
        public string m_equipmentType = "";
    }

    public List<ResourceItem> m_resourceItems = new();
    public List<EquipmentItem> m_equipmentItems = new();

    public void Serialise(DictSerialiser serialiser)
    {
        if (serialiser.IsWriting())
        {
            Dictionary<string, object?> resources = serialiser.GetHashtable("resources");
            foreach (ResourceItem item in m_resourceItems)
            {
                // The enum member's name is the key in the written data, so renaming a resource
                // type changes the format.
                resources[item.m_resourceType.ToString()] = item.m_amount;
            }
            Dictionary<string, object?> equipment = serialiser.GetHashtable("equipment");
            foreach (EquipmentItem item in m_equipmentItems)
            {
                equipment[item.m_equipmentType] = item.m_amount;
            }
            return;
        }
        // Reading needs IterateHashtable, which is called on DictReader; with another kind of
        // reading serialiser both lists stay as they are.
        if (serialiser is not DictReader reader)
        {
            return;
        }
        m_resourceItems.Clear();
        reader.IterateHashtable<eResourceType, int>("resources", (type, amount) =>
            m_resourceItems.Add(new ResourceItem { m_resourceType = type, m_amount = amount }));
        reader.IterateHashtable<string, int>("equipment", (name, amount) =>
            m_equipmentItems.Add(new EquipmentItem { m_equipmentType = name, m_amount = amount }));
    }

    /// <summary>
    /// Appends a new item without looking for one of the same type; AddResource is the call that
    /// merges.
    /// </summary>
    public void SetResource(eResourceType type, int amount) =>
        m_resourceItems.Add(new ResourceItem { m_resourceType = type, m_amount = amount });

    /// <summary>
    /// Adding 5 gems and then 3 leaves one item of 8. A negative amount subtracts, and an item that
    /// reaches 0 stays in the list.
    /// </summary>
    public void AddResource(eResourceType type, int amount)
    {
        ResourceItem? item = m_resourceItems.Find(i => i.m_resourceType == type);
        if (item == null)
        {
            SetResource(type, amount);
            return;
        }
        item.m_amount += amount;
    }

    public void AddEquipment(string name, int amount)
    {
        // Names match exactly, upper and lower case included, so "Turbo" and "turbo" become two
        // items.
        EquipmentItem? item = m_equipmentItems.Find(i => i.m_equipmentType == name);
        if (item == null)
        {
            m_equipmentItems.Add(new EquipmentItem { m_equipmentType = name, m_amount = amount });
            return;
        }
        item.m_amount += amount;
    }

    public void AddResources(ResourceCollection collection)
    {
        foreach (ResourceCollection.Item item in collection.m_items)
        {
            // Amounts add to those already held, and the given collection is left unchanged.
            AddResource(item.m_resourceType, item.m_amount);
        }
    }

    /// <summary>
    /// Tells whether an item is present, not whether its amount is above 0: an item of 0 still
    /// counts.
    /// </summary>
    public bool HasResource(eResourceType type) => m_resourceItems.Exists(i => i.m_resourceType == type);

    /// <summary>
    /// Gives 0 when the type is absent, the same as for an item of 0; HasResource tells the two
    /// apart.
    /// </summary>
    public int GetResourceCost(eResourceType type) => m_resourceItems.Find(i => i.m_resourceType == type)?.m_amount ?? 0;

    public ResourceCollection GetResourceCollection()
    {
        // Built anew on each call, so changing the returned collection does not alter the items
        // here.
        var collection = new ResourceCollection();
        foreach (ResourceItem item in m_resourceItems)
        {
            collection.AddResource(item.m_resourceType, item.m_amount);
        }
        return collection;
    }
}
