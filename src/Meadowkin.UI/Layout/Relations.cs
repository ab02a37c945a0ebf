/*
 * Keeps an object's relations grouped so that each target has a single RelationItem holding its
 * relation types. Add finds or creates that item, and the removing methods call Dispose on an item
 * before dropping it, since the target would otherwise still hold it as a dependent.
 */
namespace Meadowkin.UI;

/// <summary>The relations of one object, one item per target.</summary>
public sealed class Relations
{
    readonly GObject _owner;
    readonly List<RelationItem> _items = [];

    internal Relations(GObject owner) => _owner = owner;

    public bool isEmpty => _items.Count == 0;

    public void Add(GObject target, RelationType relationType, bool usePercent = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(target, _owner)) throw new ArgumentException($"{_owner} cannot relate to itself.", nameof(target));
        // Parentage is checked only here, when the relation is added. Two objects that both have
        // no parent also pass.
        if (target != _owner.parent && target.parent != _owner.parent)
            throw new ArgumentException($"{_owner} can relate only to its parent or a sibling, not to {target}.", nameof(target));
        foreach (var item in _items)
            if (ReferenceEquals(item.target, target))
            {
                item.Add(relationType, usePercent);
                return;
            }
        var created = new RelationItem(_owner, target);
        created.Add(relationType, usePercent);
        _items.Add(created);
    }

    public void Remove(GObject target, RelationType relationType)
    {
        // Runs backwards so that RemoveAt does not shift items still to be visited.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!ReferenceEquals(item.target, target)) continue;
            item.Remove(relationType);
            // An item goes once its last type is removed, so Contains is then false for that
            // target.
            if (item.isEmpty)
            {
                item.Dispose();
                _items.RemoveAt(i);
            }
        }
    }

    public bool Contains(GObject target)
    {
        foreach (var item in _items)
            if (ReferenceEquals(item.target, target)) return true;
        return false;
    }

    public void ClearFor(GObject target)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_items[i].target, target)) continue;
            _items[i].Dispose();
            _items.RemoveAt(i);
        }
    }

    public void ClearAll()
    {
        foreach (var item in _items) item.Dispose();
        _items.Clear();
    }

    internal void Dispose() => ClearAll();

    /// <summary>
    /// Called by the item itself from TargetDisposed, after it has cleared its definitions, so
    /// Dispose is not called here.
    /// </summary>
    internal void ItemTargetGone(RelationItem item) => _items.Remove(item);
}
