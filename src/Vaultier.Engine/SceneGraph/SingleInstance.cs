namespace Vaultier.Engine.SceneGraph;

/// <summary>The single-instance rule of the game's services: the first live copy holds the class-wide slot, a later copy removes its own scene object.</summary>
public static class SingleInstance
{
    /// <summary>Puts <paramref name="self"/> in <paramref name="slot"/>, or destroys its object and returns false when another live instance holds it.</summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot != null && slot != self && !slot.IsDestroyed)
        {
            self.gameObject.Destroy();
            return false;
        }
        slot = self;
        return true;
    }

    /// <summary>Empties the slot when <paramref name="self"/> holds it, so a later scene starts afresh.</summary>
    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
