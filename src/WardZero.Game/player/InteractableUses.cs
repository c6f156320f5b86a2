using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Player;

/// <summary>What using one kind of interactable does. Chosen once, when the object starts.</summary>
public interface IInteractableUse
{
    void Use(InteractableBase item);
}

/// <summary>The uses of the kinds every chapter shares (doors, documents, coins, a scene-bound sequence), and the choice of a use.</summary>
public static class InteractableUses
{
    /// <summary>
    /// The use of <paramref name="item"/>: a sequence bound by the scene first, then the shared kinds,
    /// then the kinds of the chapter that is running; null when nothing owns its kind.
    /// </summary>
    public static IInteractableUse? For(InteractableBase item)
    {
        if (item.doors_exit || item.kaseta) return item.kindHandler is null ? null : new Bound();
        if (item.paper) return new Paper();
        if (item.coin) return new Coin();
        if (item.doors) return new Door();
        return ChapterTable.Active(item.World)?.UseFor?.Invoke(item);
    }

    /// <summary>The scene's document and coin handler, if it has one.</summary>
    public static IPickupHandler? Pickups(GameWorld world) => ChapterServices.Find<IPickupHandler>(world);

    private sealed class Bound : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            item.AcceptUse();
            item.kindHandler?.Invoke(item);
        }
    }

    private sealed class Paper : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            item.AcceptUse();
            Pickups(item.World)?.UnlockPapers(item.paperNumber);
            item.RemoveAfterUse();
        }
    }

    private sealed class Coin : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            item.AcceptUse();
            Pickups(item.World)?.CoinsFound();
            item.RemoveAfterUse();
        }
    }

    private sealed class Door : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            if (item.chekerUse || item._DoorsBoolChecker is not { _isOpen: true }) return;
            item.AcceptUse();
            item.OpenDoor();
        }
    }
}
