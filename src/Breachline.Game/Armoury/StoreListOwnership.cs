using Breachline.Engine;

namespace Breachline.Game.Armoury;

/// <summary>
/// The store's gun list says at a glance which guns are the player's: a gun not yet bought has its picture and name
/// dimmed, one owned shows them bright. Follows the store's owned list, which the store reads afresh whenever it shows
/// a gun or buys one.
/// </summary>
public sealed class StoreListOwnership : Behaviour
{
    public static readonly Color NotOwnedPicture = new(0.42f, 0.42f, 0.44f);
    public static readonly Color NotOwnedName = new(0.62f, 0.64f, 0.64f);

    public Store? store;
    public UiImage?[] pictures = [];
    public UiText?[] names = [];

    private int[]? _shownList;
    private Color? _ownedName;

    public override void OnEnable() => _shownList = null;

    public override void LateUpdate()
    {
        if (store == null || ReferenceEquals(store.purchasedItemList, _shownList)) return;
        _shownList = store.purchasedItemList;
        // The names' own colour is the owned look.
        if (_ownedName == null)
            for (var i = 0; i < names.Length && _ownedName == null; i++) if (names[i] is { } first) _ownedName = first.Color;
        for (var i = 0; i < Math.Max(pictures.Length, names.Length); i++)
        {
            var owned = Array.IndexOf(_shownList, i) >= 0;
            if (i < pictures.Length && pictures[i] is { } p) p.Color = owned ? Color.White : NotOwnedPicture;
            if (i < names.Length && names[i] is { } n) n.Color = owned ? _ownedName ?? Color.White : NotOwnedName;
        }
    }
}
