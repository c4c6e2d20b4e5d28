namespace Brindlemoor.Engine.Animation;

/// <summary>One attachment of a skin: the slot it belongs to and the name it is looked up by.</summary>
public readonly record struct SkinEntry(int SlotIndex, string Name, Attachment Attachment);

/// <summary>
/// A named set of attachments, keyed by slot index and attachment name. Skins can be combined into new
/// ones at run time (a customer's "Hair_03" over "Outfits_2"), later parts winning over earlier ones.
/// </summary>
public sealed class Skin
{
    private readonly List<SkinEntry> _entries = [];
    private readonly Dictionary<(int SlotIndex, string Name), int> _index = [];

    public Skin(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>In the order they were first added.</summary>
    public IReadOnlyList<SkinEntry> Entries => _entries;

    /// <summary>Adds the attachment, or replaces the one stored under the same slot and name.</summary>
    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slotIndex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(attachment);
        var entry = new SkinEntry(slotIndex, name, attachment);
        if (_index.TryGetValue((slotIndex, name), out int at))
        {
            _entries[at] = entry;
        }
        else
        {
            _index.Add((slotIndex, name), _entries.Count);
            _entries.Add(entry);
        }
    }

    public Attachment? GetAttachment(int slotIndex, string name)
        => _index.TryGetValue((slotIndex, name), out int at) ? _entries[at].Attachment : null;

    public bool RemoveAttachment(int slotIndex, string name)
    {
        if (!_index.Remove((slotIndex, name), out int at))
        {
            return false;
        }

        _entries.RemoveAt(at);
        for (int i = at; i < _entries.Count; i++)
        {
            _index[(_entries[i].SlotIndex, _entries[i].Name)] = i;
        }

        return true;
    }

    /// <summary>Copies every attachment of <paramref name="other"/> into this skin, replacing same-keyed ones.</summary>
    public void AddSkin(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var entry in other._entries)
        {
            SetAttachment(entry.SlotIndex, entry.Name, entry.Attachment);
        }
    }

    /// <summary>A new skin holding the parts' attachments in order; null parts are skipped, later parts win.</summary>
    public static Skin Combine(string name, params ReadOnlySpan<Skin?> parts)
    {
        var skin = new Skin(name);
        foreach (var part in parts)
        {
            if (part is not null)
            {
                skin.AddSkin(part);
            }
        }

        return skin;
    }

    /// <summary>
    /// On a skin change: every slot showing an attachment of <paramref name="oldSkin"/> switches to this
    /// skin's attachment of the same name, when it has one.
    /// </summary>
    internal void AttachAll(Skeleton skeleton, Skin oldSkin)
    {
        var slots = skeleton.SlotArray;
        foreach (var entry in oldSkin._entries)
        {
            if (entry.SlotIndex >= slots.Length)
            {
                continue;
            }

            var slot = slots[entry.SlotIndex];
            if (ReferenceEquals(slot.Attachment, entry.Attachment))
            {
                var replacement = GetAttachment(entry.SlotIndex, entry.Name);
                if (replacement is not null)
                {
                    slot.Attachment = replacement;
                }
            }
        }
    }
}
