using System.Collections.Concurrent;

namespace Tessera.Backend.Storage;

/// <summary>
/// Rows a store with one writer may keep in memory: every change goes through that store, which drops the
/// row. A read that raced a change does not put back what it read (the generation moved meanwhile).
/// </summary>
internal sealed class ReadCache<TKey, TValue>(int capacity)
    where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, TValue> _rows = new();
    // Counted here: the dictionary's own count takes every one of its locks, and a count on every kept row made the
    // requests that keep or drop rows wait on each other. It may be off by a few around a clear; it only bounds the size.
    private int _count;
    private long _generation;

    /// <summary>Taken before reading the database; hand it back to <see cref="Keep"/>.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public bool TryGet(TKey key, out TValue value) => _rows.TryGetValue(key, out value!);

    public void Keep(TKey key, TValue value, long generation)
    {
        if (Volatile.Read(ref _count) >= capacity)
        {
            Clear();
        }

        if (Generation == generation && _rows.TryAdd(key, value))
        {
            Interlocked.Increment(ref _count);
        }
    }

    /// <summary>Call after the change is committed.</summary>
    public void Drop(TKey key)
    {
        Interlocked.Increment(ref _generation);
        if (_rows.TryRemove(key, out _))
        {
            Interlocked.Decrement(ref _count);
        }
    }

    public void DropAll()
    {
        Interlocked.Increment(ref _generation);
        Clear();
    }

    private void Clear()
    {
        _rows.Clear();
        Volatile.Write(ref _count, 0);
    }
}
