namespace Lumorin.Engine.World;

/// <summary>
/// Hooks run in the order they were added; adding or removing while the list runs takes effect
/// from the next run, so a hook may remove itself.
/// </summary>
internal sealed class HookList<T> where T : Delegate
{
    private readonly List<T?> _items = [];
    private int _running;
    private bool _holes;

    public int Count => _items.Count;

    public void Add(T hook) => _items.Add(hook);

    public void Remove(T hook)
    {
        var i = _items.IndexOf(hook);
        if (i < 0)
            return;
        if (_running > 0)
        {
            _items[i] = null;
            _holes = true;
        }
        else
        {
            _items.RemoveAt(i);
        }
    }

    public void Run(Action<T> call)
    {
        _running++;
        try
        {
            var n = _items.Count;
            for (var i = 0; i < n; i++)
            {
                var h = _items[i];
                if (h == null)
                    continue;
                try
                {
                    call(h);
                }
                catch (Exception e)
                {
                    Log.Error("frame hook failed: " + e);
                }
            }
        }
        finally
        {
            _running--;
        }
        if (_running == 0 && _holes)
        {
            _items.RemoveAll(h => h == null);
            _holes = false;
        }
    }
}
