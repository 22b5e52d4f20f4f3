/*
 * Holds one leaderboard's rows as a balanced search tree that can tell a row's position and find
 * the row at a position. Upsert and Remove look the player up in a dictionary to get its node,
 * then change the tree by key through Insert, Split, Erase and Merge, each returning the new root
 * of the subtree it was given. RankOf and Range only read, steering by the subtree sizes that
 * Update maintains. Nodes are found again by value and seq, so no two rows on a board may share
 * both.
 */
using Tessera.Backend.Storage;

namespace Tessera.Backend.Ranking;

/// <summary>
/// A treap of one statistic's rows keyed by (value descending, seq ascending), each node counting its subtree,
/// so rank and select take O(log n). Nodes live in parallel arrays (index 0 is the empty tree) to keep a
/// million rows out of the garbage collector's way. Not thread-safe: <see cref="MemoryRankIndex"/> locks it.
/// </summary>
internal sealed class OrderStatisticTreap
{
    /// <summary>
    /// A node is one index into all seven arrays, so they are always the same length and grow
    /// together.
    /// </summary>
    private int[] _left = new int[16];
    private int[] _right = new int[16];
    private int[] _size = new int[16];
    private uint[] _priority = new uint[16];
    private int[] _value = new int[16];
    private long[] _seq = new long[16];
    private string?[] _player = new string?[16];
    private readonly Dictionary<string, int> _nodeOf = new(StringComparer.Ordinal);
    private readonly Stack<int> _free = new();
    private int _root;
    /// <summary>
    /// Slot 0 is never handed out: its size stays 0, so child lookups and Count need no special
    /// case for an empty tree.
    /// </summary>
    private int _used = 1;
    /// <summary>
    /// Must not be zero, since xorshift maps zero to itself and every priority would then be equal.
    /// </summary>
    private uint _random = 2463534242;

    public int Count => _size[_root];

    /// <summary>Puts or moves the player's row; ignores it when the held row is as new or newer.</summary>
    public bool Upsert(StatisticRow row)
    {
        if (_nodeOf.TryGetValue(row.PlayerId, out var existing))
        {
            if (_seq[existing] >= row.ReachedSeq)
            {
                return false;
            }

            // Erase finds the node by its old key, so it runs while the slot still holds that key
            // and before Release lets Allocate overwrite it.
            _root = Erase(_root, _value[existing], _seq[existing]);
            Release(existing);
        }

        // Allocate may swap in larger arrays, so it finishes before Insert, whose recursion writes
        // through references to array elements.
        var n = Allocate(row);
        _root = Insert(_root, n);
        _nodeOf[row.PlayerId] = n;
        return true;
    }

    public bool Remove(string playerId)
    {
        if (!_nodeOf.Remove(playerId, out var existing))
        {
            return false;
        }

        _root = Erase(_root, _value[existing], _seq[existing]);
        Release(existing);
        return true;
    }

    public long? RankOf(string playerId)
    {
        if (!_nodeOf.TryGetValue(playerId, out var n))
        {
            return null;
        }

        return CountBefore(_value[n], _seq[n]);
    }

    public StatisticRow? RowOf(string playerId) =>
        _nodeOf.TryGetValue(playerId, out var n) ? new StatisticRow(_player[n]!, _value[n], _seq[n]) : null;

    /// <summary>Copies up to count rows from position start, walking in order from the start node.</summary>
    public List<StatisticRow> Range(long start, int count)
    {
        // Sized to what the board can supply: 10 rows, start 8 and count 5 reserve 2. The outer
        // Max keeps a negative count from reaching the constructor, as the range check comes
        // after.
        var rows = new List<StatisticRow>(Math.Max(0, (int)Math.Min(count, Math.Max(0, Count - start))));
        if (start < 0 || start >= Count || count <= 0)
        {
            return rows;
        }

        // Descend to the start node, keeping the ancestors whose turn comes after it.
        var stack = new Stack<int>();
        var t = _root;
        var k = start;
        while (t != 0)
        {
            var leftSize = _size[_left[t]];
            if (k < leftSize)
            {
                // This node follows its whole left subtree, so it waits on the stack while the
                // descent goes left.
                stack.Push(t);
                t = _left[t];
            }
            else if (k == leftSize)
            {
                stack.Push(t);
                break;
            }
            else
            {
                // Skips the left subtree and this node: looking for position 5 where the left
                // holds 3 leaves position 1 of the right subtree.
                k -= leftSize + 1;
                t = _right[t];
            }
        }

        while (stack.Count > 0 && rows.Count < count)
        {
            var n = stack.Pop();
            rows.Add(new StatisticRow(_player[n]!, _value[n], _seq[n]));
            // The next rows in order are the right subtree's, smallest position first, so its left
            // spine goes on top of the waiting ancestors.
            for (var c = _right[n]; c != 0; c = _left[c])
            {
                stack.Push(c);
            }
        }

        return rows;
    }

    private long CountBefore(int value, long seq)
    {
        long rank = 0;
        var t = _root;
        while (t != 0)
        {
            var c = Compare(value, seq, _value[t], _seq[t]);
            if (c == 0)
            {
                return rank + _size[_left[t]];
            }

            if (c < 0)
            {
                t = _left[t];
            }
            else
            {
                // Going right passes this node and its left subtree, all of which rank earlier; a
                // left subtree of 3 adds 4.
                rank += _size[_left[t]] + 1;
                t = _right[t];
            }
        }

        return rank;
    }

    // Negative when (v1, s1) ranks before (v2, s2).
    private static int Compare(int v1, long s1, int v2, long s2) => v1 != v2 ? (v1 > v2 ? -1 : 1) : s1.CompareTo(s2);

    /// <summary>
    /// Needs both children's sizes to be right already, so callers work from the bottom up.
    /// </summary>
    private void Update(int n) => _size[n] = 1 + _size[_left[n]] + _size[_right[n]];

    private int Insert(int t, int n)
    {
        if (t == 0)
        {
            return n;
        }

        // A parent's priority is never below its children's, which keeps the tree shallow on
        // average. A higher-priority newcomer therefore takes this subtree's place, and the old
        // subtree is split around its key to become its children.
        if (_priority[n] > _priority[t])
        {
            Split(t, _value[n], _seq[n], out _left[n], out _right[n]);
            Update(n);
            return n;
        }

        if (Compare(_value[n], _seq[n], _value[t], _seq[t]) < 0)
        {
            _left[t] = Insert(_left[t], n);
        }
        else
        {
            _right[t] = Insert(_right[t], n);
        }

        Update(t);
        return t;
    }

    // Left gets the keys before (value, seq), right the rest.
    private void Split(int t, int value, long seq, out int left, out int right)
    {
        if (t == 0)
        {
            left = right = 0;
            return;
        }

        if (Compare(_value[t], _seq[t], value, seq) < 0)
        {
            // This node and its left subtree all come before the key, so only the right subtree
            // needs cutting; its earlier part stays attached here.
            Split(_right[t], value, seq, out var a, out right);
            _right[t] = a;
            Update(t);
            left = t;
        }
        else
        {
            Split(_left[t], value, seq, out left, out var b);
            _left[t] = b;
            Update(t);
            right = t;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == 0)
        {
            return b;
        }

        if (b == 0)
        {
            return a;
        }

        // Requires that all keys in a come before all keys in b. The higher priority becomes the
        // root, and the other tree joins on the side that keeps key order.
        if (_priority[a] > _priority[b])
        {
            _right[a] = Merge(_right[a], b);
            Update(a);
            return a;
        }

        _left[b] = Merge(a, _left[b]);
        Update(b);
        return b;
    }

    private int Erase(int t, int value, long seq)
    {
        // The key is not in the tree, which stays as it was.
        if (t == 0)
        {
            return 0;
        }

        var c = Compare(value, seq, _value[t], _seq[t]);
        if (c == 0)
        {
            // The children take the erased node's place; sizes above it are corrected as the
            // recursion returns.
            return Merge(_left[t], _right[t]);
        }

        if (c < 0)
        {
            _left[t] = Erase(_left[t], value, seq);
        }
        else
        {
            _right[t] = Erase(_right[t], value, seq);
        }

        Update(t);
        return t;
    }

    private int Allocate(StatisticRow row)
    {
        int n;
        if (_free.Count > 0)
        {
            n = _free.Pop();
        }
        else
        {
            // With 16 slots and slot 0 reserved, the 16th row doubles the arrays to 32. Resizing
            // copies the contents, so existing node indices stay valid.
            if (_used == _left.Length)
            {
                var size = _left.Length * 2;
                Array.Resize(ref _left, size);
                Array.Resize(ref _right, size);
                Array.Resize(ref _size, size);
                Array.Resize(ref _priority, size);
                Array.Resize(ref _value, size);
                Array.Resize(ref _seq, size);
                Array.Resize(ref _player, size);
            }

            n = _used++;
        }

        // xorshift32: cheap, and priorities need no more than to look random.
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        // A reused slot still holds its former links and size, so they are reset to those of a
        // single leaf.
        _left[n] = 0;
        _right[n] = 0;
        _size[n] = 1;
        _priority[n] = _random;
        _value[n] = row.Value;
        _seq[n] = row.ReachedSeq;
        _player[n] = row.PlayerId;
        return n;
    }

    private void Release(int n)
    {
        // Drops the string reference so a freed slot does not keep the player id alive; the other
        // fields stay until Allocate overwrites them.
        _player[n] = null;
        _free.Push(n);
    }
}
