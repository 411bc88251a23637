namespace Kx.Host.Util;

/// <summary>A dictionary of dictionaries: reading <c>[key1]</c> creates the inner dictionary when it is missing.</summary>
public class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>> where K1 : notnull where K2 : notnull
{
    public new Dictionary<K2, V> this[K1 key1]
    {
        get
        {
            if (!TryGetValue(key1, out var inner))
            {
                Add(key1, inner = new Dictionary<K2, V>());
            }

            return inner;
        }
        set => base[key1] = value;
    }

    /// <summary>True when key1 is present and its inner dictionary holds key2; creates nothing.</summary>
    public bool ContainsKey(K1 key1, K2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
