using Engine;

namespace Game.Multiplayer;

/// <summary>What an item is (a data object of the character template); its name is for people, no operation uses it.</summary>
public class ItemInfo : Component
{
    public string itemName = "";
}

/// <summary>A kind of item description with nothing of its own added.</summary>
public sealed class GunInfo : ItemInfo
{
}

/// <summary>One item the on-foot character carries: its description and the object shown while it is in hand.</summary>
public sealed class Item : Component
{
    public ItemInfo? itemInfo;
    public GameObject? itemObject;
}
