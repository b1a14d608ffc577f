namespace Lumorin.Server.Storage;

/// <summary>
/// A set of distinct 64-bit keys that answers "how many keys are greater" and "the key at position i
/// from the top" in logarithmic time: a treap with subtree sizes, kept in flat arrays so that a board
/// of a million players is a handful of arrays rather than a million objects. Not thread-safe.
/// </summary>
public sealed class OrderTree
{
    // Slot 0 is the empty tree; real nodes start at 1.
    private int[] _left = new int[16];
    private int[] _right = new int[16];
    private int[] _size = new int[16];
    private uint[] _prio = new uint[16];
    private long[] _key = new long[16];
    private int _root;
    private int _used = 1;
    private readonly Stack<int> _free = new();
    private uint _rng = 2463534242;

    public int Count => _size[_root];

    /// <summary>
    /// Replaces the contents with distinct keys given in ascending order, in linear time: the
    /// tree is built along its right spine, as a treap of the same random priorities would be.
    /// </summary>
    public void Build(ReadOnlySpan<long> ascending)
    {
        int len = Math.Max(16, ascending.Length + 1);
        _left = new int[len];
        _right = new int[len];
        _size = new int[len];
        _prio = new uint[len];
        _key = new long[len];
        _used = 1;
        _free.Clear();
        _root = 0;
        var spine = new int[64];
        int depth = 0;
        for (int i = 0; i < ascending.Length; i++)
        {
            if (i > 0 && ascending[i] <= ascending[i - 1])
                throw new ArgumentException("keys must be distinct and ascending");
            int n = NewNode(ascending[i]);
            int last = 0;
            while (depth > 0 && _prio[spine[depth - 1]] < _prio[n])
                last = spine[--depth];
            _left[n] = last;
            if (depth > 0)
                _right[spine[depth - 1]] = n;
            else
                _root = n;
            if (depth == spine.Length)
                Array.Resize(ref spine, spine.Length * 2);
            spine[depth++] = n;
        }
        FixSizes(_root);
    }

    private int FixSizes(int root)
    {
        // Post-order without recursion: a degenerate run of priorities must not overflow the stack.
        if (root == 0)
            return 0;
        var stack = new Stack<(int Node, bool Done)>();
        stack.Push((root, false));
        while (stack.Count > 0)
        {
            (int n, bool done) = stack.Pop();
            if (done)
            {
                _size[n] = _size[_left[n]] + _size[_right[n]] + 1;
                continue;
            }
            stack.Push((n, true));
            if (_right[n] != 0)
                stack.Push((_right[n], false));
            if (_left[n] != 0)
                stack.Push((_left[n], false));
        }
        return _size[root];
    }

    public void Add(long key)
    {
        int n = NewNode(key);
        Split(_root, key, out int lo, out int hi);
        _root = Merge(Merge(lo, n), hi);
    }

    /// <summary>Removes the key; false when it was not there.</summary>
    public bool Remove(long key)
    {
        Split(_root, key - 1, out int lo, out int rest);
        Split(rest, key, out int mid, out int hi);
        bool found = mid != 0;
        if (found)
        {
            // Keys are distinct, so mid is a single node.
            _free.Push(mid);
            mid = 0;
        }
        _root = Merge(Merge(lo, mid), hi);
        return found;
    }

    /// <summary>The number of keys strictly greater than <paramref name="key"/>.</summary>
    public int CountGreater(long key)
    {
        int n = _root, count = 0;
        while (n != 0)
        {
            if (_key[n] > key)
            {
                count += _size[_right[n]] + 1;
                n = _left[n];
            }
            else
            {
                n = _right[n];
            }
        }
        return count;
    }

    /// <summary>The key with <paramref name="index"/> keys above it (0: the greatest).</summary>
    public long KeyFromTop(int index)
    {
        if (index < 0 || index >= Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        int n = _root;
        while (true)
        {
            int above = _size[_right[n]];
            if (index < above)
            {
                n = _right[n];
            }
            else if (index == above)
            {
                return _key[n];
            }
            else
            {
                index -= above + 1;
                n = _left[n];
            }
        }
    }

    private int NewNode(long key)
    {
        int n;
        if (_free.Count > 0)
        {
            n = _free.Pop();
        }
        else
        {
            if (_used == _key.Length)
                Grow();
            n = _used++;
        }
        _key[n] = key;
        _left[n] = _right[n] = 0;
        _size[n] = 1;
        // xorshift: priorities need only be well spread, not unpredictable.
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        _prio[n] = _rng;
        return n;
    }

    private void Grow()
    {
        int len = _key.Length * 2;
        Array.Resize(ref _left, len);
        Array.Resize(ref _right, len);
        Array.Resize(ref _size, len);
        Array.Resize(ref _prio, len);
        Array.Resize(ref _key, len);
    }

    /// <summary>Splits into keys ≤ <paramref name="key"/> and keys above it.</summary>
    private void Split(int n, long key, out int lo, out int hi)
    {
        if (n == 0)
        {
            lo = hi = 0;
            return;
        }
        if (_key[n] <= key)
        {
            Split(_right[n], key, out int l, out hi);
            _right[n] = l;
            lo = n;
        }
        else
        {
            Split(_left[n], key, out lo, out int r);
            _left[n] = r;
            hi = n;
        }
        _size[n] = _size[_left[n]] + _size[_right[n]] + 1;
    }

    private int Merge(int a, int b)
    {
        if (a == 0)
            return b;
        if (b == 0)
            return a;
        if (_prio[a] > _prio[b])
        {
            _right[a] = Merge(_right[a], b);
            _size[a] = _size[_left[a]] + _size[_right[a]] + 1;
            return a;
        }
        _left[b] = Merge(a, _left[b]);
        _size[b] = _size[_left[b]] + _size[_right[b]] + 1;
        return b;
    }
}
